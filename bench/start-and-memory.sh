#!/usr/bin/env bash
# Start time and peak memory of the published game beside the bare window-library program (bench/Bare):
# both are published the way players get the game (release/publish.sh), then run alternately in one loop
# under Xvfb with Mesa's software renderer, and the medians are printed with the game's figure over the
# bare one's.
#
#   [MODE=...] bench/start-and-memory.sh [ROUNDS]   (7 rounds by default; run it under nice -n 10 on a shared machine)
#
# Figures, each a median over the rounds:
#   start, fresh    process start to exit with --frames 1 and a new, empty data folder (the display's
#                   multisampling is asked of a child process, as on a first start)
#   start, again    the same in a data folder of an earlier start whose player accepted the consent
#                   screen (the display's answer kept, the first level is built)
#   interactive     the game's own "First interactive frame N ms after process start": on a fresh folder
#                   (the consent screen) and again (the first level playing); the bare program's figure
#                   beside it is its whole run to exit, and its own first frame
#   peak memory     VmHWM (maximum resident set) of --bench on the largest shipped level, 300 frames,
#                   against the bare program's 300 frames; and of 300 frames of an ordinary start in the
#                   data folder of an earlier start (the campaign's first level, every shipped level read)
#   frame time      the mean frame of --bench on the largest level against the bare program's 300 frames, and
#                   against the bare program drawing as many triangles as the game (--cubes)
#   multisampling   the same benchmark and the bare program without it (setting Window.Msaa false,
#                   Bare --no-msaa): what 4x multisampling costs here in frame time and memory
#   ten times the levels
#                   the same published game with every shipped level copied nine times more under other
#                   names (tutorial and pool lists ten times as long): start to exit, first interactive
#                   frame and peak memory of 300 frames again, against the game with its own levels
# The consent query goes to a closed local port, so a fresh start does not wait on the network.
# A run that exits with anything but 0 is named with its exit code and the place of its output; the
# script goes on with the other runs, keeps its working folder (logs, data folders, outputs) and exits
# with 1 at the end. KEEP=1 keeps the working folder after a clean run too.
# Needs: the .NET SDK, Xvfb (unless DISPLAY is set), GNU time (/usr/bin/time), awk, jq and sqlite3.
set -uo pipefail

rounds=${1:-7}
root=$(cd "$(dirname "$0")/.." && pwd)

if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$0" "$@"
fi
export LIBGL_ALWAYS_SOFTWARE=1

work=$(mktemp -d)
failures=0
finish() {
    if [ "$failures" -gt 0 ] || [ "${KEEP:-0}" = 1 ]; then
        echo "The working folder is kept: $work" >&2
    else
        rm -rf "$work"
    fi
}
trap finish EXIT
fail() { # a message; the script stops
    echo "$1" >&2
    failures=$((failures + 1))
    exit 1
}

# Both are published by the release's own script, in the build mode players get unless MODE names
# another (release/publish.sh lists them; MODE=fd is a plain "dotnet publish -c Release").
case "$(uname -m)" in
    aarch64 | arm64) target=linux-arm64 ;;
    *) target=linux-x64 ;;
esac
mode=${MODE:-}
echo "Publishing into $work (build mode: ${mode:-as released}) ..."
"$root/release/publish.sh" src/Desktop "$target" "$work/game" $mode > "$work/publish.log" 2>&1 \
    || fail "Publishing the game failed; see $work/publish.log"
"$root/release/publish.sh" bench/Bare "$target" "$work/bare" $mode >> "$work/publish.log" 2>&1 \
    || fail "Publishing the bare program failed; see $work/publish.log"
game="$work/game/Desktop"
bare="$work/bare/Bare"

# The same game with ten times the levels: each shipped level nine times more under another name.
command -v jq > /dev/null || fail "jq is needed to write the level list of ten times the levels."
cp -r "$work/game" "$work/game10"
levels="$work/game10/Content/Levels"
names=$(jq -r '.tutorial[], .pool[]' "$levels/levels.json")
for copy in 1 2 3 4 5 6 7 8 9; do
    for name in $names; do
        cp "$levels/$name" "$levels/x$copy-$name"
    done
done
jq '{ tutorial: [range(0; 10) as $k | .tutorial[] | if $k == 0 then . else "x\($k)-" + . end],
      pool: [range(0; 10) as $k | .pool[] | if $k == 0 then . else "x\($k)-" + . end] }' \
    "$work/game/Content/Levels/levels.json" > "$levels/levels.json"
game10="$work/game10/Desktop"
echo "Levels: $(jq '.tutorial + .pool | length' "$work/game/Content/Levels/levels.json"), ten times: $(jq '.tutorial + .pool | length' "$levels/levels.json")"

settings="$work/settings.json"
cat > "$settings" <<'EOF'
{ "Consent": { "Url": "http://127.0.0.1:9/consent" }, "Bench": { "WarmUpFrames": 100, "Frames": 200 } }
EOF

# Which shipped level is the largest (the most shapes drawn); the benchmark then plays it by name, so
# that the footprint measured is the game's, not that of weighing every level.
echo '{ "Bench": { "Level": "largest", "WarmUpFrames": 1, "Frames": 1 } }' > "$work/pick.json"
"$game" --data-dir "$work/pick" --settings "$work/pick.json" --bench > "$work/pick.out" 2>&1
largest=$(sed -n 's/.*Playing only \([^ ]*\) .*/\1/p' "$work/pick"/logs/*.log 2> /dev/null | head -n 1)
[ -n "$largest" ] || fail "Could not find the largest level; see $work/pick.out and $work/pick/logs."
bench_settings() { # $1: true or false for multisampling
    printf '{ "Consent": { "Url": "http://127.0.0.1:9/consent" }, "Window": { "Msaa": %s }, "Bench": { "Level": "%s", "WarmUpFrames": 100, "Frames": 200 } }\n' "$1" "$largest"
}
bench_settings true > "$work/bench.json"
bench_settings false > "$work/bench-nomsaa.json"

# As many cubes for the bare program as the game's largest level has triangles (twelve a cube).
"$game" --data-dir "$work/count" --settings "$work/bench.json" --bench > "$work/count.out" 2>&1 \
    || fail "The benchmark of the largest level failed; see $work/count.out and $work/count/logs."
triangles=$(sed -n 's/^bench-cpu:.* \([0-9][0-9]*\) triangles.*/\1/p' "$work/count.out" | head -n 1)
[ -n "$triangles" ] || fail "The benchmark printed no triangle count; see $work/count.out."
cubes=$(( (triangles + 11) / 12 ))

# A data folder of an earlier start: consent accepted, the display's answer kept.
"$game" --data-dir "$work/again" --settings "$settings" --frames 1 > "$work/again.out" 2>&1 \
    || fail "The first start (for the data folder of later starts) failed; see $work/again.out and $work/again/logs."
command -v sqlite3 > /dev/null || fail "sqlite3 is needed to mark the consent as given in the data folder."
sqlite3 "$work/again/prefs.db" "INSERT INTO prefs(key, kind, value) VALUES ('IS_GDPR_ACCEPTED_KEY', 0, 1) ON CONFLICT(key) DO UPDATE SET value = 1;" \
    || fail "The consent could not be marked as given in $work/again/prefs.db."
cp -r "$work/again" "$work/again-template"

again() { # $1: a fresh copy of the data folder of an earlier start
    rm -rf "$1" && cp -r "$work/again-template" "$1"
}

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

# Runs a command; appends its wall time (ms) to $1 and its peak memory (MB) to $2 (either may be "-").
# A run that fails is named, its output kept in failed-N.txt, and its figures left out.
run=0
measure() {
    local times=$1 memory=$2
    shift 2
    local start end status
    run=$((run + 1))
    start=$(now_ms)
    /usr/bin/time -o "$work/time.txt" -f "%M" "$@" > "$work/out.txt" 2>&1
    status=$?
    end=$(now_ms)
    if [ "$status" -ne 0 ]; then
        failures=$((failures + 1))
        cp "$work/out.txt" "$work/failed-$run.txt"
        echo >&2
        echo "Run $run (round $round, for ${times/#-/$memory}) failed with exit code $status: $*" >&2
        echo "  its output: $work/failed-$run.txt; its data folder's logs, if it has one, stay in place" >&2
        return 1
    fi
    [ "$times" = - ] || echo $((end - start)) >> "$work/$times"
    [ "$memory" = - ] || tail -n 1 "$work/time.txt" | awk '{ printf "%.1f\n", $1 / 1024 }' >> "$work/$memory"
}

# The game's logged first interactive frame, from the data folder's log file.
interactive() { # $1: data folder, $2: file to append to
    sed -n 's/.*First interactive frame \([0-9]*\) ms after process start.*/\1/p' "$1"/logs/*.log 2> /dev/null | head -n 1 >> "$work/$2"
}

frame_mean() { # appends the mean frame time printed in out.txt to $1
    sed -n 's/.*mean \([0-9.]*\) ms.*/\1/p' "$work/out.txt" | head -n 1 >> "$work/$1"
}

echo "Load before: $(uptime)"
for round in $(seq 1 "$rounds"); do
    printf 'round %s of %s\r' "$round" "$rounds"
    measure bare-start - "$bare" --frames 1
    measure - - "$bare" --frames 1 --first-frame \
        && sed -n 's/^First frame \([0-9]*\) ms.*/\1/p' "$work/out.txt" >> "$work/bare-first"

    fresh="$work/fresh-$round"
    measure game-fresh - "$game" --data-dir "$fresh" --settings "$settings" --frames 1

    again "$work/again"
    measure game-again - "$game" --data-dir "$work/again" --settings "$settings" --frames 1
    again "$work/again10"
    measure game10-again - "$game10" --data-dir "$work/again10" --settings "$settings" --frames 1

    measure bare-start - "$bare" --frames 1

    fresh="$work/fresh-interactive-$round"
    measure - - "$game" --data-dir "$fresh" --settings "$settings" --frames 60 \
        && interactive "$fresh" game-interactive-fresh
    again "$work/again"
    measure - - "$game" --data-dir "$work/again" --settings "$settings" --frames 60 \
        && interactive "$work/again" game-interactive-again
    again "$work/again10"
    measure - - "$game10" --data-dir "$work/again10" --settings "$settings" --frames 60 \
        && interactive "$work/again10" game10-interactive-again

    again "$work/again"
    measure - game-memory-again "$game" --data-dir "$work/again" --settings "$settings" --frames 300
    again "$work/again10"
    measure - game10-memory-again "$game10" --data-dir "$work/again10" --settings "$settings" --frames 300

    measure - bare-memory "$bare" --frames 300 && frame_mean bare-frame
    measure - game-memory "$game" --data-dir "$work/bench-$round" --settings "$work/bench.json" --bench \
        && frame_mean game-frame

    measure - - "$bare" --frames 300 --cubes "$cubes" && frame_mean bare-frame-equal
    measure - bare-memory-nomsaa "$bare" --frames 300 --no-msaa && frame_mean bare-frame-nomsaa
    measure - game-memory-nomsaa "$game" --data-dir "$work/bench-nomsaa-$round" --settings "$work/bench-nomsaa.json" --bench \
        && frame_mean game-frame-nomsaa
done
echo
echo "Load after:  $(uptime)"

median() { [ -s "$work/$1" ] || { echo "?"; return; }; sort -n "$work/$1" | awk '{ v[NR] = $1 } END { if (NR == 0) { print "?"; exit } if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b + 0 == 0) print "?"; else printf "%.2f", a / b }'; }
spread() { [ -s "$work/$1" ] || { echo "?"; return; }; sort -n "$work/$1" | awk 'NR == 1 { lo = $1 } { hi = $1 } END { print lo "-" hi }'; }
row() { # label, game figures, bare figures, unit (figures: a file of one figure a round)
    printf '%-46s %8s %-2s (%s)  against %8s %-2s (%s)  %s x\n' "$1" "$(median "$2")" "$4" "$(spread "$2")" "$(median "$3")" "$4" "$(spread "$3")" "$(ratio "$(median "$2")" "$(median "$3")")"
}

echo "Largest level: $largest; $rounds rounds, medians (lowest-highest); the second figure is the bare program's unless named"
row "start to exit, --frames 1, fresh data folder" game-fresh bare-start ms
row "start to exit, --frames 1, again" game-again bare-start ms
row "first interactive frame, fresh data folder" game-interactive-fresh bare-start ms
row "first interactive frame, again" game-interactive-again bare-start ms
echo "  (the bare program's own first frame: $(median bare-first) ms ($(spread bare-first)))"
row "peak memory, 300 frames (4x multisampling)" game-memory bare-memory MB
row "peak memory, 300 frames, again (own levels)" game-memory-again bare-memory MB
row "peak memory, 300 frames, no multisampling" game-memory-nomsaa bare-memory-nomsaa MB
row "frame time (4x multisampling)" game-frame bare-frame ms
row "frame time, no multisampling" game-frame-nomsaa bare-frame-nomsaa ms
row "frame time, bare at as many triangles ($triangles)" game-frame bare-frame-equal ms
echo "Ten times the levels, against the game with its own:"
row "start to exit, --frames 1, again" game10-again game-again ms
row "first interactive frame, again" game10-interactive-again game-interactive-again ms
row "peak memory, 300 frames, again" game10-memory-again game-memory-again MB
if [ "$failures" -gt 0 ]; then
    echo "$failures run(s) failed (named above); their figures are left out." >&2
    exit 1
fi
