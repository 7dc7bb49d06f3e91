#!/usr/bin/env bash
# Measures the game beside an empty window of the same stack (bench/EmptyWindow), taking turns, each under its
# own virtual X display with software GL. For every run it prints the time to the first window and to the first
# drawn frame, peak and final memory, and the CPU of three spans; then the medians and the ratios.
#
#   bench/measure.sh [--rounds N] [--size WxH] [--seconds S] [--plain] [--no-build] [--game DLL] [--empty DLL]
#                    [--variant NAME=DLL]... [--no-empty] [-- extra game options]
#
# Both programs are published the way a player installs the game (compiled ahead of time, `dotnet publish`)
# into a scratch folder; --plain measures the plain Release builds instead, which compile at start-up.
#
# Spans, in seconds after launch: the deal 1-8, the settled table (only the clock ticking) 12-20.
# Every round runs both programs, the order swapped each round so neither always goes first.
#
# --variant NAME=DLL adds another build of the game (a trick taken out, say), run with the same options in every
# round and set against the game in the medians; --no-empty leaves the empty window out when only builds are
# compared. With several programs each round starts one further along the list.
set -euo pipefail

rounds=6 size=1280x720 seconds=20 build=1 plain=0 game_dll= empty_dll= with_empty=1
extra=() variants=()
while [ $# -gt 0 ]; do
    case "$1" in
        --rounds) rounds=$2; shift 2 ;;
        --size) size=$2; shift 2 ;;
        --seconds) seconds=$2; shift 2 ;;
        --no-build) build=0; shift ;;
        --plain) plain=1; shift ;;
        --game) game_dll=$2; shift 2 ;;
        --empty) empty_dll=$2; shift 2 ;;
        --variant) [[ $2 == ?*=?* ]] || { echo "measure.sh: --variant wants NAME=DLL" >&2; exit 2; }
                   variants+=("$2"); shift 2 ;;
        --no-empty) with_empty=0; shift ;;
        --) shift; extra=("$@"); break ;;
        *) echo "measure.sh: unknown option $1" >&2; exit 2 ;;
    esac
done
[ "$seconds" -ge 20 ] || { echo "measure.sh: --seconds must be at least 20 (the last span ends there)" >&2; exit 2; }

root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/cardfall-measure.XXXXXX)
trap 'rm -rf "$work"' EXIT
if [ $plain = 1 ]; then
    [ $build = 1 ] && dotnet build "$root/Cardfall.slnx" -c Release -v q -nologo >/dev/null
    game_dll=${game_dll:-$root/src/Cardfall/bin/Release/net10.0/cardfall.dll}
    empty_dll=${empty_dll:-$root/bench/EmptyWindow/bin/Release/net10.0/emptywindow.dll}
else
    if [ -z "$game_dll" ]; then
        dotnet publish "$root/src/Cardfall" -o "$work/game" -v q -nologo >/dev/null
        game_dll=$work/game/cardfall.dll
    fi
    if [ -z "$empty_dll" ] && [ $with_empty = 1 ]; then
        dotnet publish "$root/bench/EmptyWindow" -o "$work/empty" -v q -nologo >/dev/null
        empty_dll=$work/empty/emptywindow.dll
    fi
fi
tick=$(getconf CLK_TCK)

now() { echo "${EPOCHREALTIME/./}"; }   # microseconds

# CPU time of a process so far, in clock ticks (user + system, all threads).
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat" 2>/dev/null || echo 0; }

status_kb() { awk -v k="$2:" '$1 == k { print $2 }' "/proc/$1/status" 2>/dev/null || echo 0; }

sleep_until() {   # $1: start (µs), $2: seconds after it
    local target=$(( $1 + $2 * 1000000 )) t
    t=$(now)
    if [ "$t" -lt "$target" ]; then sleep "$(awk -v d=$(( target - t )) 'BEGIN { printf "%.6f", d / 1e6 }')"; fi
}

free_display() {
    local n=90
    while [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ]; do n=$((n + 1)); done
    echo $n
}

# run NAME COMMAND...: one run; appends "name first_window_ms first_frame_ms peak_mb final_mb deal% idle% all%".
run() {
    local name=$1; shift
    local d; d=$(free_display)
    Xvfb ":$d" -screen 0 "${size}x24" -nolisten tcp >/dev/null 2>&1 &
    local xpid=$!
    for _ in $(seq 100); do [ -e /tmp/.X11-unix/X$d ] && break; sleep 0.05; done

    local lines=$work/$name.lines
    : > "$lines"
    local t0; t0=$(now)
    # Each line the program writes is stamped on arrival, so both programs are timed by the same clock.
    DISPLAY=":$d" LIBGL_ALWAYS_SOFTWARE=1 XDG_STATE_HOME=$work/state XDG_DATA_HOME=$work/data \
        "$@" 2> >(while IFS= read -r l; do echo "$(now) $l"; done >> "$lines") >/dev/null &
    local pid=$!
    sleep_until "$t0" 1;  local c1;  c1=$(cpu_ticks $pid)
    sleep_until "$t0" 8;  local c8;  c8=$(cpu_ticks $pid)
    sleep_until "$t0" 12; local c12; c12=$(cpu_ticks $pid)
    sleep_until "$t0" 20; local c20; c20=$(cpu_ticks $pid)
    sleep_until "$t0" "$seconds"
    local peak final
    peak=$(status_kb $pid VmHWM); final=$(status_kb $pid VmRSS)
    kill -TERM $pid 2>/dev/null || true
    wait $pid 2>/dev/null || true
    kill -TERM $xpid 2>/dev/null || true
    wait $xpid 2>/dev/null || true
    sleep 0.2   # let the stamping reader finish

    local w f
    w=$(awk -v t0="$t0" '/window open/ { print int(($1 - t0) / 1000); exit }' "$lines")
    f=$(awk -v t0="$t0" '/first frame on screen/ { print int(($1 - t0) / 1000); exit }' "$lines")
    awk -v n="$name" -v w="${w:-NA}" -v f="${f:-NA}" -v p="$peak" -v r="$final" \
        -v c1="$c1" -v c8="$c8" -v c12="$c12" -v c20="$c20" -v hz="$tick" 'BEGIN {
        printf "%s %s %s %.1f %.1f %.2f %.2f %.2f\n", n, w, f, p / 1024, r / 1024,
            100 * (c8 - c1) / hz / 7, 100 * (c20 - c12) / hz / 8, 100 * c20 / hz / 20 }' >> "$work/results"
}

echo "load before: $(uptime)"
game_options=(--level 1 --seed 7 --size "$size" --prefs "$work/prefs.txt" --verbose "${extra[@]}")
names=() dlls=()
[ $with_empty = 1 ] && { names+=(empty); dlls+=("$empty_dll"); }
names+=(game); dlls+=("$game_dll")
for v in "${variants[@]}"; do names+=("${v%%=*}"); dlls+=("${v#*=}"); done
: > "$work/results"
n=${#names[@]}
for r in $(seq "$rounds"); do
    for k in $(seq 0 $((n - 1))); do
        i=$(( (k + r - 1) % n ))
        if [ "${names[$i]}" = empty ]; then run empty dotnet "${dlls[$i]}"
        else run "${names[$i]}" dotnet "${dlls[$i]}" "${game_options[@]}"; fi
    done
done
echo "load after:  $(uptime)"

printf '\n%-10s %12s %12s %9s %9s %8s %8s %8s\n' "" "window ms" "frame ms" "peak MB" "final MB" "deal %" "idle %" "0-20 %"
awk '{ printf "%-10s %12s %12s %9s %9s %8s %8s %8s\n", $1, $2, $3, $4, $5, $6, $7, $8 }' "$work/results"

# Medians per program, then the game against the empty window.
python3 - "$work/results" <<'EOF'
import statistics, sys
rows = [l.split() for l in open(sys.argv[1])]
cols = ["window ms", "frame ms", "peak MB", "final MB", "deal %", "idle %", "0-20 %"]
names = list(dict.fromkeys(r[0] for r in rows))
def median(vals):
    vals = [float(v) for v in vals if v != "NA"]
    return statistics.median(vals) if vals else float("nan")
med = {n: [median(r[1 + i] for r in rows if r[0] == n) for i in range(len(cols))] for n in names}
w = max(6, max(len(n) for n in names))
print("\nmedians")
for name in names:
    print(name.ljust(w) + "".join("%12.2f" % v for v in med[name]))
g = med["game"]
for name in names:
    if name in ("game", "empty"):
        continue
    v = med[name]
    print("\n%s - game: first window %+.0f ms, first frame %+.0f ms, peak %+.1f MB, final %+.1f MB, deal CPU %+.2f, idle CPU %+.2f points"
          % (name, v[0] - g[0], v[1] - g[1], v[2] - g[2], v[3] - g[3], v[4] - g[4], v[5] - g[5]))
if "empty" not in med:
    sys.exit(0)
e = med["empty"]
print("\ngame - empty: first window %+.0f ms, first frame %+.0f ms, peak %+.1f MB, final %+.1f MB"
      % (g[0] - e[0], g[1] - e[1], g[2] - e[2], g[3] - e[3]))
print("game / empty: deal CPU %.2fx, idle CPU %.3fx, 0-20 s CPU %.2fx" % tuple(a / b if b else float("nan") for a, b in ((g[4], e[4]), (g[5], e[5]), (g[6], e[6]))))
EOF
