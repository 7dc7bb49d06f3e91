#!/usr/bin/env bash
# Captures every scene of the game at three window sizes, so that a change meant to leave the picture alone can
# be shown to do so: take one set before, one after, and compare them.
#
#   bench/shots.sh OUT_DIR [GAME]        capture into OUT_DIR; GAME is a built cardfall.dll, a published native
#                                        cardfall executable, or a project folder or .csproj (default:
#                                        src/Cardfall of this checkout, built once, Release)
#   bench/shots.sh --compare DIR_A DIR_B compare the PNGs of two sets pixel by pixel; lists those that differ,
#                                        with the number of differing pixels; exit code 1 when any differ
#
# Environment: JOBS (captures at a time, default: half the cores, at most 8).
#
# Each capture runs under its own virtual X display as big as the window, with a fresh preference file and
# HOME and XDG folders in a scratch folder, never the player's. A capture run steps a fixed 1/60 s per frame,
# so a shot is the same on a fast or a slow machine. The scenes behind input are reached by the built-in
# player (both end dialogs: level 1, seed 7, won by the fair player and lost by the greedy one), by a hidden
# scripted click (--click FRAME:X,Y, the menu's Help button) or by a crafted preference file (the level
# selection's last page).
set -euo pipefail

here=$(cd "$(dirname "$0")/.." && pwd)

if [ "${1:-}" = "--compare" ]; then
    [ $# -eq 3 ] || { echo "usage: bench/shots.sh --compare DIR_A DIR_B" >&2; exit 2; }
    a=$2 b=$3
    command -v compare >/dev/null || { echo "shots.sh: ImageMagick's compare is needed (apt-get install imagemagick)" >&2; exit 2; }
    differ=0 same=0
    shopt -s nullglob
    for fa in "$a"/*.png; do
        name=$(basename "$fa")
        fb=$b/$name
        if [ ! -f "$fb" ]; then
            echo "only in $a: $name"
            differ=$((differ + 1))
            continue
        fi
        # AE: the count of pixels that differ at all (no fuzz); the count goes to standard error.
        count=$(compare -metric AE "$fa" "$fb" null: 2>&1 >/dev/null || true)
        if [ "$count" = "0" ]; then
            same=$((same + 1))
        else
            echo "differs: $name: $count pixels"
            differ=$((differ + 1))
        fi
    done
    for fb in "$b"/*.png; do
        [ -f "$a/$(basename "$fb")" ] || { echo "only in $b: $(basename "$fb")"; differ=$((differ + 1)); }
    done
    echo "$same identical, $differ different"
    [ "$differ" -eq 0 ]
    exit
fi

[ $# -ge 1 ] && [ $# -le 2 ] || { echo "usage: bench/shots.sh OUT_DIR [GAME_DLL | GAME_EXECUTABLE | PROJECT] | --compare DIR_A DIR_B" >&2; exit 2; }
out=$(mkdir -p "$1" && cd "$1" && pwd)
game=${2:-$here/src/Cardfall}
command -v xvfb-run >/dev/null || { echo "shots.sh: xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 2; }

scratch=$(mktemp -d "${TMPDIR:-/tmp}/cardfall-shots.XXXXXX")
trap 'rm -rf "$scratch"' EXIT

if [ -f "$game" ] && [ "${game##*.}" = "dll" ]; then
    dll=$(cd "$(dirname "$game")" && pwd)/$(basename "$game")
    run=(dotnet "$dll")
elif [ -f "$game" ] && [ -x "$game" ]; then
    # A published native executable (dotnet publish -p:PublishAot=true), run as it is.
    run=("$(cd "$(dirname "$game")" && pwd)/$(basename "$game")")
else
    echo "building $game (Release)"
    dotnet build -c Release "$game" -o "$scratch/build" -nologo -v quiet >"$scratch/build.log" 2>&1 \
        || { tail -30 "$scratch/build.log"; exit 1; }
    dll=$scratch/build/cardfall.dll
    run=(dotnet "$dll")
fi
[ -f "${run[-1]}" ] || { echo "shots.sh: no game at ${run[-1]}" >&2; exit 2; }

# The Help button's centre at each size (window pixels from the top-left), read off the menu's picture:
# the middle of the three buttons.
help_at() {
    case "$1" in
        1024x768) echo 512,600 ;;
        1280x720) echo 640,570 ;;
        2400x1080) echo 1200,855 ;;
        *) echo "shots.sh: no Help button position for $1" >&2; return 1 ;;
    esac
}

# One line per shot: name, then the game's options (the size and a fresh --prefs are added). The long ones come
# first so the parallel runs end together. "@PAGE13" stands for a preference file that opens the last page.
shots() {
    local size=$1
    cat <<EOF
complete --level 1 --seed 7 --autoplay --player fair --frames 2800
gameover --level 1 --seed 7 --autoplay --player greedy --frames 1950
game --level 1 --seed 7 --frames 600
start --frames 20
menu --scene Menu --frames 120
help --scene Menu --frames 120 --click 40:$(help_at "$size")
select0 --scene LevelClassic --frames 90
select13 --scene LevelClassic --frames 90 @PAGE13
mini --scene LevelMini --frames 120
preview --scene LevelPreview --seed 7 --frames 120
EOF
}

capture() {
    local size=$1 name=$2; shift 2
    local w=${size%x*} h=${size#*x}
    local dir=$scratch/run-$name-$size
    mkdir -p "$dir/home" "$dir/data" "$dir/state" "$dir/config" "$dir/cache"
    local args=()
    for a in "$@"; do
        if [ "$a" = "@PAGE13" ]; then
            printf '# cardfall preferences v1\ni\tSelPage\t13\n' >"$dir/prefs.txt"
        else
            args+=("$a")
        fi
    done
    local file=$out/$name-$size.png
    rm -f "$file"
    if HOME=$dir/home XDG_DATA_HOME=$dir/data XDG_STATE_HOME=$dir/state XDG_CONFIG_HOME=$dir/config \
        XDG_CACHE_HOME=$dir/cache LC_ALL=C.UTF-8 \
        xvfb-run -a -s "-screen 0 ${w}x${h}x24" \
        "${run[@]}" --size "$size" --lang English --prefs "$dir/prefs.txt" --screenshot "$file" "${args[@]}" \
        >"$dir/out.txt" 2>&1 && [ -s "$file" ]; then
        echo "ok      $name-$size.png"
    else
        echo "FAILED  $name-$size.png:"; sed 's/^/    /' "$dir/out.txt" | tail -5
        return 1
    fi
}

cores=$(nproc)
jobs=${JOBS:-$(( cores / 2 > 8 ? 8 : (cores / 2 < 1 ? 1 : cores / 2) ))}
failed=0
running=0
start=$(date +%s)
sizes=(2400x1080 1280x720 1024x768)
count=$(shots "${sizes[0]}" | wc -l)
for ((i = 1; i <= count; i++)); do
    for size in "${sizes[@]}"; do
        read -r name rest < <(shots "$size" | sed -n "${i}p")
        # shellcheck disable=SC2086  # the options are words
        capture "$size" "$name" $rest &
        running=$((running + 1))
        if [ "$running" -ge "$jobs" ]; then
            wait -n || failed=$((failed + 1))
            running=$((running - 1))
        fi
    done
done
while [ "$running" -gt 0 ]; do
    wait -n || failed=$((failed + 1))
    running=$((running - 1))
done
echo "$(ls "$out"/*.png 2>/dev/null | wc -l) shots in $out after $(( $(date +%s) - start )) s; $failed failed"
[ "$failed" -eq 0 ]
