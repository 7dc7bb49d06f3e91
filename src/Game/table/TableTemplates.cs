/*
 * Fills the engine's resource table with factories, so that table objects can be asked for by
 * path. Register has to run before the first Resources.Instantiate of one of these paths. Each
 * factory creates a new SceneObject, attaches its components and returns it, so a change to one
 * instance's components leaves the next one alone. Place, scale and any other colour are up to the
 * caller, as when TableFitProc turns the hint outline into a pile mark.
 */
using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Table;

/// <summary>The card table's object templates under their resource paths: the cards, the hint outline, score texts and sparks.</summary>
public static class TableTemplates
{
    public static readonly Color ScoreGainColor = new(1f, 0.86f, 0.25f, 1f);
    public static readonly Color ScoreLossColor = new(1f, 0.38f, 0.32f, 1f);

    /// <summary>A saturated gold: the hint has to stand out on white faces as well as on the felt.</summary>
    public static readonly Color HintColor = new(1f, 0.8f, 0.05f, 1f);

    /// <summary>How dark a card's shadow falls at most (its picture is black).</summary>
    public static readonly Color ShadowColor = new(1f, 1f, 1f, 0.5f);

    public static void Register()
    {
        // A name added to TabDefNamePk gets its template here without further change, provided a
        // picture of the same name exists.
        foreach (var face in MakeCube.TabDefNamePk)
            RegisterCard(face);
        RegisterCard("pk_frame");

        // The plate is one unit square, so an instance's LocalScale sets its size:
        // TableFitProc.Mark stretches it to 36 by 50 times MasterScale and replaces HintColor on
        // that instance.
        Resources.Register("Poker/pk__Outline", static () =>
        {
            var o = SceneObject.Create("pk__Outline");
            o.AddComponent(new PlateRenderer { Picture = "pk__Outline", Size = Vector2.One, Color = HintColor });
            return o;
        });

        // A card's soft shadow, laid flat as the outline is; the table places one under every card.
        Resources.Register("Poker/pk__Shadow", static () =>
        {
            var o = SceneObject.Create("pk__Shadow");
            o.AddComponent(new PlateRenderer { Picture = "table/card_shadow", Size = Vector2.One, Color = ShadowColor });
            return o;
        });

        Resources.Register("Text/ScoreText", static () => ScoreText("ScoreText", ScoreGainColor));
        Resources.Register("Text/ScoreText1", static () => ScoreText("ScoreText1", ScoreLossColor));

        // The words are translated when the factory runs. TableFitProc works out the text's half
        // width as TapTextHalfWidthEm times CharacterSize, here 1.35 * 2.5 = 3.375 before scaling,
        // so it follows a new size, but a longer line needs a new TapTextHalfWidthEm.
        Resources.Register("text/TapText01", static () =>
        {
            var o = SceneObject.Create("TapText01");
            o.AddComponent(new TextMesh
            {
                Text = Words.Tr("Tap\nhere"),
                CharacterSize = 2.5f,
                Color = new Color(1f, 1f, 1f, 0.85f),
                Outline = new Color(0f, 0f, 0f, 0.5f),
            });
            return o;
        });

        Resources.Register("Particle/MyRing1", static () =>
        {
            var o = SceneObject.Create("MyRing1");
            o.AddComponent(new ParticleEffect
            {
                Shape = ParticleShape.Ring,
                Burst = 1,
                Duration = 0.5f,
                Lifetime = 0.45f,
                StartSize = 16f,
                EndSize = 40f,
                StartColor = new Color(1f, 0.92f, 0.5f, 0.95f),
                EndColor = new Color(1f, 0.8f, 0.3f, 0f),
                Capacity = 2,
            });
            // Created as a child of the ring, so one instance brings both effects and moves them
            // together.
            var sparks = SceneObject.Create("Sparks", o);
            sparks.AddComponent(new ParticleEffect
            {
                Shape = ParticleShape.Spark,
                Burst = 10,
                Duration = 0.5f,
                Lifetime = 0.4f,
                Speed = 90f,
                StartSize = 5f,
                EndSize = 1f,
                StartColor = new Color(1f, 0.97f, 0.75f, 1f),
                EndColor = new Color(1f, 0.7f, 0.2f, 0f),
                Capacity = 12,
            });
            return o;
        });

        // Capacity has to hold burst and stream together: 60 at once plus 40 a second over 1.2
        // seconds makes 108, and with a lifetime of 1.6 seconds the first are still alive when the
        // last appear.
        Resources.Register("Particle/MyFlare03-Autumn", static () =>
        {
            var o = SceneObject.Create("MyFlare03-Autumn");
            o.AddComponent(new ParticleEffect
            {
                Shape = ParticleShape.Spark,
                Burst = 60,
                EmissionRate = 40,
                Duration = 1.2f,
                Lifetime = 1.6f,
                Speed = 140f,
                StartSize = 9f,
                EndSize = 2f,
                StartColor = new Color(1f, 0.62f, 0.16f, 1f),
                EndColor = new Color(0.75f, 0.15f, 0.05f, 0f),
                Gravity = new Vector3(0, 0, -60f),
                Planar = false,
                Capacity = 160,
            });
            return o;
        });
    }

    /// <summary>
    /// The face name serves as path ending, object name and picture, and the lambda captures it.
    /// The collider takes the drawn model's size, so hits match what is seen.
    /// </summary>
    private static void RegisterCard(string face)
    {
        Resources.Register("Poker/" + face, () =>
        {
            var o = SceneObject.Create(face);
            o.AddComponent(new CardRenderer { FacePicture = face, BackPicture = "pk_back" });
            o.AddComponent(new BoxCollider { Size = CardRenderer.ModelSize });
            return o;
        });
    }

    private static SceneObject ScoreText(string name, Color color)
    {
        var o = SceneObject.Create(name);
        o.AddComponent(new TextMesh
        {
            CharacterSize = 3.6f,
            Color = color,
            Outline = new Color(0.15f, 0.08f, 0f, 0.8f),
        });
        return o;
    }
}
