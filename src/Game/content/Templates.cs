using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Content;

/// <summary>The object templates of the game, under their resource paths.</summary>
public static partial class Templates
{
    public static void RegisterAll()
    {
    }
}
