#!/usr/bin/env bash
# Measures the game beside an empty window of the same stack (bench/EmptyWindow), taking turns, each run under
# its own virtual X display with software GL, and prints the figures per round, the medians, and the game's
# distance from the empty window set against the targets.
#
#   bench/measure.sh [--rounds N] [--quick] [--parts LIST] [--size WxH] [--seconds S] [--aot | --plain]
#                    [--no-build] [--game PROGRAM] [--empty PROGRAM] [--variant NAME=PROGRAM]... [--no-empty]
#                    [--keep] [-- extra game options]
#
# Three kinds of run, each round (default 3 rounds: about 4 1/2 minutes, the publishing included):
#   first   the first window and the first drawn frame, timed from outside: paintwatch (bench/paintwatch.c,
#           built here) polls the display every 2 ms from launch and notes the first moment the window's
#           picture is not all one colour. Warm and cold, and for the game both as a player starts it (no
#           options: the start scene, then the menu) and straight into a level (--level 1 --seed 7).
#   long    straight into level 1, seed 7, for --seconds (default 20): the CPU of the deal (1-8 s after launch)
#           and of the settled table with only the clock ticking (12-20 s), read off the process's own CPU
#           clock (bench/cputime.c, built here), peak and final memory, and the first window and first frame
#           by the programs' own log lines, stamped here as they arrive.
#   flow    the game started with no options and driven by keys (xdotool) through the start scene, the menu,
#           the level selection, level 1 (the whole deal, two turns of the stock), back to the selection,
#           level 2 (the deal cut short, a turn of the stock), back to the selection and to the menu; its peak
#           memory, beside the empty window's peak from the long run.
# --parts first,long,flow picks among them (all three by default); --quick is one round of the first only.
#
# Cold is a fresh XDG_CACHE_HOME (the GL driver's shader cache) for the run. Warm is one cache folder per
# program kept across the rounds, after one unmeasured priming run per start mode that lived 8 s; the long and
# flow runs use it too. Every run has its own HOME and XDG folders in a scratch folder, never the player's.
#
# Both programs are published alike into the scratch folder, the way a player installs the game: by default as
# the project publishes (compiled ahead of time for the runtime); --aot publishes both as NativeAOT programs
# (-p:PublishAot=true) and runs the native executables; --plain measures the plain Release builds, which compile
# at start-up (--no-build: as they are, without building first). --game, --empty and --variant take a program to
# measure instead: a .dll (run with dotnet) or an executable. --variant NAME=PROGRAM adds another build of the
# game (a trick taken out, say), run with the same options in every run and set against the game; --no-empty
# leaves the empty window out when only builds are compared. Each round the order of the programs moves on one.
# Options after -- go to every run of the game and its variants. --keep keeps the scratch folder, with every
# run's folder (its stamped log lines in `lines`, paintwatch's answer in `paint`), and says where it is.
set -euo pipefail

rounds=3 size=1280x720 seconds=20 build=1 plain=0 aot=0 game_path='' empty_path='' with_empty=1 parts=first,long,flow keep=0
extra=() variants=()
# Our own messages go to fd 3, the terminal's standard error: during the rounds the shell's standard error goes
# to a file, as bash reports there each program that ends on a signal (those are told here in words of our own).
exec 3>&2
warn() { echo "measure.sh: $*" >&3; }
die() { warn "$*"; exit 2; }
while [ $# -gt 0 ]; do
    case "$1" in --rounds|--parts|--size|--seconds|--game|--empty|--variant) [ $# -ge 2 ] || die "$1 wants a value" ;; esac
    case "$1" in
        --rounds) rounds=${2:-}; shift 2 ;;
        --quick) rounds=1 parts=first; shift ;;
        --parts) parts=${2:-}; shift 2 ;;
        --size) size=${2:-}; shift 2 ;;
        --seconds) seconds=${2:-}; shift 2 ;;
        --no-build) build=0; shift ;;
        --plain) plain=1; shift ;;
        --aot) aot=1; shift ;;
        --game) game_path=${2:-}; shift 2 ;;
        --empty) empty_path=${2:-}; shift 2 ;;
        --variant) [[ ${2:-} == ?*=?* ]] || die "--variant wants NAME=PROGRAM"
                   if ! [[ ${2%%=*} =~ ^[A-Za-z0-9_.-]+$ ]] || [ "${2%%=*}" = game ] || [ "${2%%=*}" = empty ]; then
                       die "--variant: the name '${2%%=*}' must be letters, digits, . _ - and not game or empty"
                   fi
                   variants+=("$2"); shift 2 ;;
        --no-empty) with_empty=0; shift ;;
        --keep) keep=1; shift ;;
        --) shift; extra=("$@"); break ;;
        *) die "unknown option $1 (see the comment at the top of bench/measure.sh)" ;;
    esac
done
[[ $rounds =~ ^[1-9][0-9]*$ ]] || die "--rounds wants a whole number of at least 1"
if ! [[ $seconds =~ ^[0-9]+$ ]] || [ "$seconds" -lt 20 ]; then
    die "--seconds must be a whole number of at least 20 (the idle span ends there)"
fi
[[ $size =~ ^[1-9][0-9]*x[1-9][0-9]*$ ]] || die "--size wants WIDTHxHEIGHT such as 1280x720"
[ $plain = 1 ] && [ $aot = 1 ] && die "--plain and --aot measure different builds; give one"
want() { [[ ,$parts, == *,$1,* ]]; }
for p in ${parts//,/ }; do case "$p" in first|long|flow) ;; *) die "--parts: no part '$p' (first, long, flow)" ;; esac; done
want first || want long || want flow || die "--parts wants at least one of first, long, flow"

for tool in Xvfb python3 awk; do command -v $tool >/dev/null || die "$tool is needed"; done
if want first || want long; then
    command -v gcc >/dev/null || die "gcc (and for paintwatch the X11 headers, libx11-dev) is needed to build the helpers; or measure only the flow: --parts flow"
fi
want flow && { command -v xdotool >/dev/null || die "xdotool is needed to drive the flow run (apt-get install xdotool); or leave it out: --parts first,long"; }

root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/cardfall-measure.XXXXXX")
cleanup() {   # on an early end: the runs still going (only this script's own jobs), then the scratch folder
    local status=$? p
    for p in $(jobs -p); do kill -KILL "$p" 2>/dev/null || true; done
    if [ "$status" != 0 ] && [ -s "$work/shell.log" ]; then
        warn "the shell's last messages:"
        tail -20 "$work/shell.log" >&3
    fi
    if [ $keep = 1 ]; then warn "the runs' folders (each run's log lines, paintwatch's answer) are kept in $work"
    else rm -rf "$work"; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# ---- the programs ----

publish() {   # PROJECT OUT_DIR [extra publish options]: a clean publish with its own build folders
    local project=$1 out=$2; shift 2
    local log=$out.log
    if ! dotnet publish "$project" -c Release -o "$out" --artifacts-path "$out.build" -nologo -v q "$@" >"$log" 2>&1; then
        echo "measure.sh: publishing $project failed ($*):" >&2
        grep -E ' error ' "$log" | sed 's/ \[.*\]$//' | sort -u | head -20 >&2
        return 1
    fi
}

publish_flags=() build_kind="published as the project publishes"
if [ $aot = 1 ]; then
    publish_flags=(-p:PublishAot=true -p:SelfContained=true) build_kind="published NativeAOT"
fi
[ $plain = 1 ] && build_kind="plain Release builds"
given=" ($build_kind)"
[ -n "$game_path" ] && given_game=" (as given)" || given_game=$given
[ -n "$empty_path" ] && given_empty=" (as given)" || given_empty=$given
if [ $plain = 1 ]; then
    [ $build = 1 ] && dotnet build "$root/Cardfall.slnx" -c Release -v q -nologo >/dev/null
    game_path=${game_path:-$root/src/Cardfall/bin/Release/net10.0/cardfall.dll}
    empty_path=${empty_path:-$root/bench/EmptyWindow/bin/Release/net10.0/emptywindow.dll}
else
    if [ -z "$game_path" ]; then
        echo "publishing the game ($build_kind)" >&2
        publish "$root/src/Cardfall" "$work/game" "${publish_flags[@]}" \
            || { [ $aot = 1 ] && echo "measure.sh: the game does not publish as NativeAOT yet; measure it with --game PROGRAM once it does" >&2; exit 1; }
        game_path=$work/game/cardfall
        [ $aot = 1 ] || game_path+=.dll
    fi
    if [ -z "$empty_path" ] && [ $with_empty = 1 ]; then
        echo "publishing the empty window ($build_kind)" >&2
        publish "$root/bench/EmptyWindow" "$work/empty" "${publish_flags[@]}" || exit 1
        empty_path=$work/empty/emptywindow
        [ $aot = 1 ] || empty_path+=.dll
    fi
fi

names=() paths=()
[ $with_empty = 1 ] && { names+=(empty); paths+=("$empty_path"); }
names+=(game); paths+=("$game_path")
for v in "${variants[@]}"; do names+=("${v%%=*}"); paths+=("${v#*=}"); done
for i in "${!paths[@]}"; do
    p=${paths[$i]}
    [ -f "$p" ] || die "${names[$i]}: no program at $p"
    p=$(cd "$(dirname "$p")" && pwd)/$(basename "$p")
    [[ $p == *.dll ]] || [ -x "$p" ] || die "${names[$i]}: $p is neither a .dll nor an executable"
    paths[i]=$p
done
games=()   # the game and its variants: the programs that take the game's options
for n in "${names[@]}"; do [ "$n" = empty ] || games+=("$n"); done

program_of() {   # NAME -> the command words that start it, in the array `cmd`
    local i
    for i in "${!names[@]}"; do
        if [ "${names[$i]}" = "$1" ]; then
            if [[ ${paths[$i]} == *.dll ]]; then cmd=(dotnet "${paths[$i]}"); else cmd=("${paths[$i]}"); fi
            return
        fi
    done
    die "no program named $1"
}

if want first; then
    gcc -O2 -o "$work/paintwatch" "$root/bench/paintwatch.c" -lX11 || die "paintwatch did not build (is libx11-dev installed?)"
fi
if want long; then
    gcc -O2 -o "$work/cputime" "$root/bench/cputime.c" || die "cputime did not build"
fi

# ---- one run's surroundings ----

now() { echo "${EPOCHREALTIME/./}"; }   # microseconds of the wall clock, the clock paintwatch reads too
cpu_ns() { "$work/cputime" "$1" || true; }   # user + system, all threads, to the nanosecond; NA once it has ended
status_kb() { awk -v k="$2:" '$1 == k { print $2; f = 1 } END { if (!f) print "NA" }' "/proc/$1/status" 2>/dev/null || echo NA; }
awk_figures='function mb(kb) { return kb == "NA" || kb == "" ? "NA" : sprintf("%.1f", kb / 1024) }'   # KB to MB, NA kept
alive() { local s; s=$(cat "/proc/$1/stat" 2>/dev/null) || return 1; s=${s##*) }; [ "${s%% *}" != Z ]; }

sleep_until() {   # START_US SECONDS: sleeps until that many seconds after START
    local target=$(( $1 + $2 * 1000000 )) t
    t=$(now)
    if [ "$t" -lt "$target" ]; then sleep "$(awk -v d=$(( target - t )) 'BEGIN { printf "%.6f", d / 1e6 }')"; fi
}

# Asks a process of ours to end, then ends it. When WHAT is given and the process had already ended by itself,
# says so with its exit status and returns 1.
stop() {   # PID [WHAT]
    local pid=$1 what=${2:-} i code=0
    if alive "$pid"; then
        kill -TERM "$pid" 2>/dev/null || true
        for i in $(seq 60); do alive "$pid" || break; sleep 0.05; done
        if alive "$pid"; then kill -KILL "$pid" 2>/dev/null || true; fi
        wait "$pid" 2>/dev/null || true
        return 0
    fi
    wait "$pid" 2>/dev/null || code=$?
    [ -z "$what" ] && return 0
    if [ $code -gt 128 ]; then warn "$what ended by itself on signal $((code - 128)) ($(kill -l $((code - 128)) 2>/dev/null || echo '?'))"
    else warn "$what ended by itself with exit code $code"; fi
    return 1
}

# Starts a virtual display as big as the window; Xvfb picks a free number itself, so parallel runs of this
# script (or anything else) never collide. Sets `display` and `xpid`.
start_x() {
    local f=$work/display
    : > "$f"
    Xvfb -displayfd 3 -screen 0 "${size}x24" -nolisten tcp 3>"$f" >/dev/null 2>&1 &
    xpid=$!
    local n=
    for _ in $(seq 250); do
        read -r n < "$f" || true
        [ -n "$n" ] && break
        alive "$xpid" || break
        sleep 0.02
    done
    [ -n "$n" ] || die "Xvfb did not start"
    display=:$n
}

runs=0
# Makes a fresh scratch home for one run and sets `dir` and the environment words in `envs`. CACHE is the
# shader cache folder, or "cold" for a fresh one. The driver's own cache settings are cleared, so that
# XDG_CACHE_HOME alone decides where its cache lives.
new_run() {
    runs=$((runs + 1))
    dir=$work/run$runs
    mkdir -p "$dir"/{home,data,state,config,runtime}
    chmod 700 "$dir/runtime"
    local cache=$1
    [ "$cache" = cold ] && cache=$dir/cache
    mkdir -p "$cache"
    envs=(env -u MESA_SHADER_CACHE_DIR -u MESA_GLSL_CACHE_DIR -u MESA_SHADER_CACHE_DISABLE -u MESA_GLSL_CACHE_DISABLE
          -u MESA_SHADER_CACHE_MAX_SIZE -u MESA_DISK_CACHE_SINGLE_FILE -u MESA_DISK_CACHE_MULTI_FILE
          DISPLAY="$display" LIBGL_ALWAYS_SOFTWARE=1 HOME="$dir/home" XDG_DATA_HOME="$dir/data"
          XDG_STATE_HOME="$dir/state" XDG_CONFIG_HOME="$dir/config" XDG_CACHE_HOME="$cache"
          XDG_RUNTIME_DIR="$dir/runtime")
}

warm_cache() { echo "$work/cache-$1"; }

# The options of a start mode: "start" as a player starts the game, "level" straight into level 1 of seed 7.
# The window size is the game's own unless another was asked for.
mode_options() {   # NAME MODE -> `opts`
    opts=()
    [ "$1" = empty ] && return
    [ "$2" = level ] && opts+=(--level 1 --seed 7)
    [ "$size" = 1280x720 ] || opts+=(--size "$size")
    opts+=("${extra[@]}")
}

# Launches the program with its standard error stamped line by line on arrival (the programs' own log lines
# are timed by the clock that times the launch). Sets `pid`, and `t0` just before the launch.
launch_logged() {   # LINES_FILE COMMAND...
    local lines=$1; shift
    : > "$lines"
    t0=$(now)
    "${envs[@]}" "$@" </dev/null >/dev/null 3>&- 2> >(while IFS= read -r l; do printf '%s %s\n' "${EPOCHREALTIME/./}" "$l"; done >> "$lines") &
    pid=$!
}

log_ms() {   # LINES_FILE PATTERN: milliseconds from the launch to the first line matching PATTERN, or NA
    awk -v t0="$t0" -v p="$2" '$0 ~ p { print int(($1 - t0) / 1000); found = 1; exit } END { if (!found) print "NA" }' "$1"
}

# ---- the runs ----

# A priming run: the program lives 8 s with the cache it will be measured warm with, as a player's first start
# does, so the driver writes what it compiled.
prime() {   # NAME MODE
    local cmd opts
    program_of "$1"; mode_options "$1" "$2"
    start_x; new_run "$(warm_cache "$1")"
    launch_logged "$dir/lines" "${cmd[@]}" "${opts[@]}"
    sleep_until "$t0" 8
    stop "$pid" "$1's priming run ($2)" || true
    stop "$xpid"
}

first_run() {   # ROUND NAME MODE cold|warm
    local round=$1 name=$2 mode=$3 temp=$4 cmd opts
    program_of "$name"; mode_options "$name" "$mode"
    start_x
    new_run "$([ "$temp" = warm ] && warm_cache "$name" || echo cold)"
    t0=$(now)
    DISPLAY=$display "$work/paintwatch" "$t0" 20 > "$dir/paint" 3>&- &
    local watch=$!
    "${envs[@]}" "${cmd[@]}" "${opts[@]}" </dev/null >/dev/null 2>&1 3>&- &
    pid=$!
    # Until the first frame, or the program's end, whichever comes first.
    wait -n "$watch" "$pid" 2>/dev/null || true
    alive "$pid" || stop "$watch"
    stop "$pid" "round $round: $name ($mode, $temp cache)" || true
    stop "$watch"; stop "$xpid"
    local w f
    read -r w f < "$dir/paint" || true
    echo "first $round $name $mode $temp ${w:-NA} ${f:-NA}" >> "$work/results"
}

long_run() {   # ROUND NAME
    local round=$1 name=$2 cmd opts=()
    program_of "$name"
    [ "$name" = empty ] || opts=(--level 1 --seed 7 --size "$size" --verbose "${extra[@]}")
    start_x; new_run "$(warm_cache "$name")"
    [ "$name" = empty ] || opts+=(--prefs "$dir/prefs.txt")
    launch_logged "$dir/lines" "${cmd[@]}" "${opts[@]}"
    # A figure whose span the program did not live through is NA.
    local c1 c8 c12 c20 peak=NA final=NA
    sleep_until "$t0" 1;  c1=$(cpu_ns "$pid")
    sleep_until "$t0" 8;  c8=$(cpu_ns "$pid")
    sleep_until "$t0" 12; c12=$(cpu_ns "$pid")
    sleep_until "$t0" 20; c20=$(cpu_ns "$pid")
    sleep_until "$t0" "$seconds"
    if alive "$pid"; then peak=$(status_kb "$pid" VmHWM); final=$(status_kb "$pid" VmRSS); fi
    stop "$pid" "round $round: $name (long run)" || true
    stop "$xpid"
    sleep 0.1   # the stamping reader's last lines
    local w f
    w=$(log_ms "$dir/lines" "window open")
    f=$(log_ms "$dir/lines" "first frame on screen")
    awk -v r="$round" -v n="$name" -v w="$w" -v f="$f" -v p="$peak" -v q="$final" \
        -v c1="$c1" -v c8="$c8" -v c12="$c12" -v c20="$c20" "$awk_figures"'
        function cpu(a, b, secs) { return a == "NA" || b == "NA" ? "NA" : sprintf("%.3f", 100 * (b - a) / 1e9 / secs) }
        BEGIN { print "long", r, n, w, f, mb(p), mb(q), cpu(c1, c8, 7), cpu(c12, c20, 8), cpu(0, c20, 20) }' >> "$work/results"
}

# The flow: every step waits for the scene it acts in to have drawn its first frame (the game's log says so),
# then pauses as a person would before pressing; a scene that does not come within 20 s ends the walk there.
press() { DISPLAY=$display xdotool keydown "$1"; sleep 0.08; DISPLAY=$display xdotool keyup "$1"; }
scene_at() {   # SCENE COUNT: waits until the scene has opened COUNT times
    local i
    for i in $(seq 400); do
        [ "$(grep -c "first frame of scene $1 on screen" "$dir/lines" || true)" -ge "$2" ] && return 0
        alive "$pid" || break
        sleep 0.05
    done
    stuck="$1#$2"
    return 1
}
walk() {
    scene_at Menu 1 || return
    sleep 0.9; press Return                          # Play, the menu's first button
    scene_at LevelClassic 1 || return
    sleep 1; press Home; sleep 0.3; press Return     # level 1
    scene_at MainGame 1 || return
    sleep 8.5                                        # the whole deal
    press space; sleep 0.8; press Right; sleep 0.3; press Return; sleep 0.8; press space; sleep 0.8
    press Escape                                     # back to the level selection
    scene_at LevelClassic 2 || return
    sleep 1; press End; sleep 0.3; press Return      # level 2, the last one open
    scene_at MainGame 2 || return
    sleep 2; press space                             # the deal cut short
    sleep 1; press space; sleep 0.8
    press Escape
    scene_at LevelClassic 3 || return
    sleep 1; press Escape                            # back to the menu
    scene_at Menu 2 || return
    sleep 1.5
}

flow_run() {   # ROUND NAME
    local round=$1 name=$2 cmd opts stuck=
    program_of "$name"; mode_options "$name" start
    start_x; new_run "$(warm_cache "$name")"
    # Level 1 won before, so the selection opens on level 2 and both are open.
    printf '# cardfall preferences v1\ni\tRecordRunMax\t1\n' > "$dir/prefs.txt"
    launch_logged "$dir/lines" "${cmd[@]}" --seed 7 --verbose --prefs "$dir/prefs.txt" "${opts[@]}"
    walk || true
    local took=$(( ($(now) - t0) / 1000000 )) peak=NA final=NA
    if alive "$pid"; then peak=$(status_kb "$pid" VmHWM); final=$(status_kb "$pid" VmRSS); fi
    stop "$pid" "round $round: $name (flow)" || true
    stop "$xpid"
    [ -n "$stuck" ] && warn "round $round: the $name flow stopped waiting for scene ${stuck%#*} (opening ${stuck#*#})"
    awk -v r="$round" -v n="$name" -v p="$peak" -v q="$final" -v s="$took" -v ok="${stuck:-ok}" "$awk_figures"'
        BEGIN { print "flow", r, n, mb(p), mb(q), s, ok }' >> "$work/results"
}

# Without long runs the empty window's peak beside the flow's comes from a run of its own, as long as one.
empty_peak_run() {   # ROUND
    local cmd
    program_of empty
    start_x; new_run "$(warm_cache empty)"
    launch_logged "$dir/lines" "${cmd[@]}"
    sleep_until "$t0" 20
    local peak=NA final=NA
    if alive "$pid"; then peak=$(status_kb "$pid" VmHWM); final=$(status_kb "$pid" VmRSS); fi
    stop "$pid" "round $1: empty (beside the flow)" || true
    stop "$xpid"
    awk -v r="$1" -v p="$peak" -v q="$final" "$awk_figures"' BEGIN { print "flow", r, "empty", mb(p), mb(q), 20, "ok" }' >> "$work/results"
}

rotate() {   # ROUND WORDS...: the words, started one further along each round
    local r=$1; shift
    local n=$# k
    local words=("$@")
    for ((k = 0; k < n; k++)); do echo "${words[$(( (k + r - 1) % n ))]}"; done
}

# ---- the rounds ----

echo "load before: $(uptime)"
: > "$work/results"
started=$(now)
{
    echo "priming the shader caches (8 s a run)" >&3
    for n in "${names[@]}"; do
        if [ "$n" = empty ]; then prime empty -; else
            prime "$n" start
            prime "$n" level
        fi
    done
    first_list=()   # program:mode:cache, cold and warm taking turns with the programs
    for temp in cold warm; do
        for n in "${names[@]}"; do
            if [ "$n" = empty ]; then first_list+=("empty:-:$temp"); else first_list+=("$n:start:$temp" "$n:level:$temp"); fi
        done
    done
    for r in $(seq "$rounds"); do
        echo "round $r of $rounds" >&3
        if want first; then
            for e in $(rotate "$r" "${first_list[@]}"); do
                IFS=: read -r n mode temp <<< "$e"
                first_run "$r" "$n" "$mode" "$temp"
            done
        fi
        if want long; then
            for n in $(rotate "$r" "${names[@]}"); do long_run "$r" "$n"; done
        fi
        if want flow; then
            for n in $(rotate "$r" "${games[@]}"); do flow_run "$r" "$n"; done
            if ! want long && [ $with_empty = 1 ]; then empty_peak_run "$r"; fi
        fi
    done
} 2>>"$work/shell.log"
echo "load after:  $(uptime)"
echo "measured in $(( ($(now) - started) / 1000000 )) s; rounds $rounds, parts $parts, window $size"
for i in "${!names[@]}"; do
    case "${names[$i]}" in empty) how=$given_empty ;; game) how=$given_game ;; *) how=" (as given)" ;; esac
    echo "  ${names[$i]}: ${paths[$i]}$how"
done

# ---- the tables ----

python3 - "$work/results" "$seconds" <<'EOF'
import statistics, sys

rows = [l.split() for l in open(sys.argv[1]) if l.strip()]
seconds = sys.argv[2]

def num(v):
    try:
        return float(v)
    except ValueError:
        return None

def median(vals):
    vals = [v for v in (num(x) for x in vals) if v is not None]
    return statistics.median(vals) if vals else None

def show(v, form):
    return "NA" if v is None else form % v

names = list(dict.fromkeys(r[2] for r in rows))
games = [n for n in names if n != "empty"]
med = {}

first = [r for r in rows if r[0] == "first"]
if first:
    print("\nfirst window and first drawn frame, seen from outside (ms after launch): cold = a fresh shader cache, warm = the primed one")
    print("start: no options (the start scene); level: --level 1 --seed 7")
    head = "%-6s %-10s %-6s %12s %12s %12s %12s"
    print(head % ("round", "program", "mode", "warm window", "warm frame", "cold window", "cold frame"))
    keys = list(dict.fromkeys((r[2], r[3]) for r in first))
    rounds = list(dict.fromkeys(r[1] for r in first))
    def cell(rs, temp, i):
        vals = [r[i] for r in rs if r[4] == temp]
        return median(vals)
    for rnd in rounds + ["median"]:
        for k in keys:
            rs = [r for r in first if (r[2], r[3]) == k and (rnd == "median" or r[1] == rnd)]
            vals = (cell(rs, "warm", 5), cell(rs, "warm", 6), cell(rs, "cold", 5), cell(rs, "cold", 6))
            if rnd == "median":
                med[("first",) + k] = vals
            print(head % ((rnd, k[0], k[1]) + tuple(show(v, "%.0f") for v in vals)))

long = [r for r in rows if r[0] == "long"]
if long:
    print("\nlong runs: level 1, seed 7, %s s, warm cache; window and frame by the programs' own log lines; CPU in %% of one core" % seconds)
    head = "%-6s %-10s %10s %10s %9s %9s %8s %8s %8s"
    print(head % ("round", "program", "window ms", "frame ms", "peak MB", "final MB", "deal %", "idle %", "0-20 %"))
    fmts = ("%.0f", "%.0f", "%.1f", "%.1f", "%.2f", "%.3f", "%.2f")
    for r in long:
        print(head % ((r[1], r[2]) + tuple(show(num(v), f) for v, f in zip(r[3:10], fmts))))
    for n in names:
        vals = [median(r[3 + i] for r in long if r[2] == n) for i in range(7)]
        med[("long", n)] = vals
        print(head % (("median", n) + tuple(show(v, f) for v, f in zip(vals, fmts))))

flow = [r for r in rows if r[0] == "flow"]
if flow and not any(r[2] == "empty" for r in flow):
    # The empty window's flow is its long run: it draws the same thing all the while.
    flow += [["flow", r[1], "empty", r[5], r[6], seconds, "long"] for r in long if r[2] == "empty"]
    flow.sort(key=lambda r: int(r[1]))
if flow:
    print("\nflow: no options; start scene, menu, level selection, level 1 (the whole deal, two turns of the stock), selection,")
    print("level 2 (deal cut short, a turn of the stock), selection, menu; driven by keys")
    print("the empty window's figures beside it are from its long run of the same round" if any(r[0] == "long" for r in rows) else "the empty window ran 20 s beside it")
    head = "%-6s %-10s %9s %9s %6s  %s"
    print(head % ("round", "program", "peak MB", "final MB", "s", "walk"))
    for r in flow:
        print(head % (r[1], r[2], r[3], r[4], r[5], "-" if r[2] == "empty" else "whole" if r[6] == "ok" else "stopped waiting for " + r[6].replace("#", " #")))
    for n in names:
        rs = [r for r in flow if r[2] == n and r[6] in ("ok", "long")]
        if not rs:
            continue
        vals = (median(r[3] for r in rs), median(r[4] for r in rs))
        med[("flow", n)] = vals
        print(head % ("median", n, show(vals[0], "%.1f"), show(vals[1], "%.1f"), "", "%d whole walks" % len(rs) if n != "empty" else ""))

def diff(a, b):
    return None if a is None or b is None else a - b

def verdict(v, limit):
    return "  --" if v is None else ("  ok" if v <= limit + 1e-9 else "  FAILS")

def targets(n):
    print("\n%s against the empty window (medians), the targets:" % n)
    line = "  %-46s %10s   target %-8s%s"
    for mode, label in (("start", "start scene"), ("level", "level 1")):
        g, e = med.get(("first", n, mode)), med.get(("first", "empty", "-"))
        if g is None or e is None:
            continue
        for temp, i, limit in (("warm", 1, 30), ("cold", 3, 50)):
            d = diff(g[i], e[i])
            print(line % ("first frame %s, %s, %s - empty" % (temp, label, n), show(d, "%+.0f ms"), "<= +%d" % limit, verdict(d, limit)))
    g, e = med.get(("long", n)), med.get(("long", "empty"))
    if g is not None and e is not None:
        d = diff(g[2], e[2])
        print(line % ("peak RSS, level run, %s - empty" % n, show(d, "%+.1f MB"), "<= +30", verdict(d, 30)))
    gf, ef = med.get(("flow", n)), med.get(("flow", "empty"))
    if gf is not None and ef is not None:
        d = diff(gf[0], ef[0])
        print(line % ("peak RSS, whole flow, %s - empty" % n, show(d, "%+.1f MB"), "<= +30", verdict(d, 30)))
    if g is not None:
        print(line % ("idle CPU, %s" % n, show(g[5], "%.3f %%"), "<= 0.15", verdict(g[5], 0.15)))
    if g is not None and e is not None:
        ratio = g[4] / e[4] if g[4] is not None and e[4] else None
        print(line % ("deal CPU, %s / empty" % n, show(ratio, "%.2fx"), "<= 1.00", verdict(ratio, 1.0)))

if "empty" in names:
    for n in games:
        targets(n)

for n in games:
    if n == "game":
        continue
    parts = []
    for mode in ("start", "level"):
        v, g = med.get(("first", n, mode)), med.get(("first", "game", mode))
        if v and g:
            parts.append("first frame %s warm %s, cold %s" % (mode, show(diff(v[1], g[1]), "%+.0f ms"), show(diff(v[3], g[3]), "%+.0f ms")))
    v, g = med.get(("long", n)), med.get(("long", "game"))
    if v and g:
        parts.append("peak %s, final %s, deal CPU %s, idle CPU %s points" % (show(diff(v[2], g[2]), "%+.1f MB"), show(diff(v[3], g[3]), "%+.1f MB"),
                                                                           show(diff(v[4], g[4]), "%+.2f"), show(diff(v[5], g[5]), "%+.3f")))
    v, g = med.get(("flow", n)), med.get(("flow", "game"))
    if v and g:
        parts.append("flow peak %s" % show(diff(v[0], g[0]), "%+.1f MB"))
    print("\n%s - game: %s" % (n, "; ".join(parts)))
EOF
