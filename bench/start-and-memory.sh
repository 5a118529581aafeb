#!/usr/bin/env bash
# Start time and peak memory of the published game beside the bare window-library program (bench/Bare):
# both Release builds are published, then run alternately in one loop under Xvfb with Mesa's software
# renderer, and the medians are printed with the game's figure over the bare one's.
#
#   bench/start-and-memory.sh [ROUNDS]        (7 rounds by default; run it under nice -n 10 on a shared machine)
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
#   multisampling   the same benchmark and the bare program without it (setting Window.Msaa false,
#                   Bare --no-msaa): what 4x multisampling costs here in frame time and memory
# The consent query goes to a closed local port, so a fresh start does not wait on the network.
# Needs: the .NET SDK, Xvfb (unless DISPLAY is set), GNU time (/usr/bin/time) and awk.
set -euo pipefail

rounds=${1:-7}
root=$(cd "$(dirname "$0")/.." && pwd)

if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$0" "$@"
fi
export LIBGL_ALWAYS_SOFTWARE=1

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "Publishing into $work ..."
dotnet publish "$root/src/Desktop" -c Release -o "$work/game" -v q -nologo > "$work/publish.log"
dotnet publish "$root/bench/Bare" -c Release -o "$work/bare" -v q -nologo >> "$work/publish.log"
game="$work/game/Desktop"
bare="$work/bare/Bare"

settings="$work/settings.json"
cat > "$settings" <<'EOF'
{ "Consent": { "Url": "http://127.0.0.1:9/consent" }, "Bench": { "WarmUpFrames": 100, "Frames": 200 } }
EOF

# Which shipped level is the largest (the most shapes drawn); the benchmark then plays it by name, so
# that the footprint measured is the game's, not that of weighing every level.
echo '{ "Bench": { "Level": "largest", "WarmUpFrames": 1, "Frames": 1 } }' > "$work/pick.json"
largest=$("$game" --data-dir "$work/pick" --settings "$work/pick.json" --bench 2>/dev/null | sed -n 's/^Playing only \([^ ]*\) .*/\1/p' | head -n 1)
if [ -z "$largest" ]; then
    echo "Could not find the largest level." >&2
    exit 1
fi
bench_settings() { # $1: true or false for multisampling
    printf '{ "Consent": { "Url": "http://127.0.0.1:9/consent" }, "Window": { "Msaa": %s }, "Bench": { "Level": "%s", "WarmUpFrames": 100, "Frames": 200 } }\n' "$1" "$largest"
}
bench_settings true > "$work/bench.json"
bench_settings false > "$work/bench-nomsaa.json"

# A data folder of an earlier start: consent accepted, the display's answer kept.
"$game" --data-dir "$work/again" --settings "$settings" --frames 1 > /dev/null
command -v sqlite3 > /dev/null || { echo "sqlite3 is needed to mark the consent as given in the data folder." >&2; exit 1; }
sqlite3 "$work/again/prefs.db" "INSERT INTO prefs(key, kind, value) VALUES ('IS_GDPR_ACCEPTED_KEY', 0, 1) ON CONFLICT(key) DO UPDATE SET value = 1;"
cp -r "$work/again" "$work/again-template"

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

# Runs a command; appends its wall time (ms) to $1 and its peak memory (MB) to $2 (either may be "-").
measure() {
    local times=$1 memory=$2
    shift 2
    local start end
    start=$(now_ms)
    /usr/bin/time -o "$work/time.txt" -f "%M" "$@" > "$work/out.txt" 2>&1
    end=$(now_ms)
    [ "$times" = - ] || echo $((end - start)) >> "$work/$times"
    [ "$memory" = - ] || awk '{ printf "%.1f\n", $1 / 1024 }' "$work/time.txt" >> "$work/$memory"
}

# The game's logged first interactive frame, from the data folder's log file.
interactive() { # $1: data folder, $2: file to append to
    sed -n 's/.*First interactive frame \([0-9]*\) ms after process start.*/\1/p' "$1"/logs/*.log | head -n 1 >> "$work/$2"
}

frame_mean() { # appends the mean frame time printed in out.txt to $1
    sed -n 's/.*mean \([0-9.]*\) ms.*/\1/p' "$work/out.txt" | head -n 1 >> "$work/$1"
}

echo "Load before: $(uptime)"
for round in $(seq 1 "$rounds"); do
    printf 'round %s of %s\r' "$round" "$rounds"
    measure bare-start - "$bare" --frames 1
    sed -n 's/^First frame \([0-9]*\) ms.*/\1/p' "$work/out.txt" >> "$work/bare-first"

    fresh="$work/fresh-$round"
    measure game-fresh - "$game" --data-dir "$fresh" --settings "$settings" --frames 1

    rm -rf "$work/again" && cp -r "$work/again-template" "$work/again"
    measure game-again - "$game" --data-dir "$work/again" --settings "$settings" --frames 1

    measure bare-start - "$bare" --frames 1

    fresh="$work/fresh-interactive-$round"
    measure - - "$game" --data-dir "$fresh" --settings "$settings" --frames 60
    interactive "$fresh" game-interactive-fresh
    rm -rf "$work/again" && cp -r "$work/again-template" "$work/again"
    measure - - "$game" --data-dir "$work/again" --settings "$settings" --frames 60
    interactive "$work/again" game-interactive-again

    rm -rf "$work/again" && cp -r "$work/again-template" "$work/again"
    measure - game-memory-again "$game" --data-dir "$work/again" --settings "$settings" --frames 300

    measure - bare-memory "$bare" --frames 300
    frame_mean bare-frame
    measure - game-memory "$game" --data-dir "$work/bench-$round" --settings "$work/bench.json" --bench
    frame_mean game-frame

    measure - bare-memory-nomsaa "$bare" --frames 300 --no-msaa
    frame_mean bare-frame-nomsaa
    measure - game-memory-nomsaa "$game" --data-dir "$work/bench-nomsaa-$round" --settings "$work/bench-nomsaa.json" --bench
    frame_mean game-frame-nomsaa
done
echo
echo "Load after:  $(uptime)"

median() { sort -n "$work/$1" | awk '{ v[NR] = $1 } END { if (NR == 0) { print "?"; exit } if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b + 0 == 0) print "?"; else printf "%.2f", a / b }'; }
row() { # label, game median, bare median, unit
    printf '%-44s %9s %-3s  bare %9s %-3s  %s x\n' "$1" "$2" "$4" "$3" "$4" "$(ratio "$2" "$3")"
}

bare_start=$(median bare-start)
echo "Largest level: $largest; $rounds rounds, medians"
row "start to exit, --frames 1, fresh data folder" "$(median game-fresh)" "$bare_start" ms
row "start to exit, --frames 1, again" "$(median game-again)" "$bare_start" ms
row "first interactive frame, fresh data folder" "$(median game-interactive-fresh)" "$bare_start" ms
row "first interactive frame, again" "$(median game-interactive-again)" "$bare_start" ms
echo "  (the bare program's own first frame: $(median bare-first) ms)"
row "peak memory, 300 frames (4x multisampling)" "$(median game-memory)" "$(median bare-memory)" MB
row "peak memory, 300 frames, again (own levels)" "$(median game-memory-again)" "$(median bare-memory)" MB
row "peak memory, 300 frames, no multisampling" "$(median game-memory-nomsaa)" "$(median bare-memory-nomsaa)" MB
row "frame time (4x multisampling)" "$(median game-frame)" "$(median bare-frame)" ms
row "frame time, no multisampling" "$(median game-frame-nomsaa)" "$(median bare-frame-nomsaa)" ms
