#!/usr/bin/env bash
# Which way to build the release: the game and the bare window program (bench/Bare) published in each
# build mode of release/publish.sh for this machine, then run alternately under Xvfb with Mesa's software
# renderer; prints medians side by side.
#
#   nice -n 10 release/measure-modes.sh [ROUNDS] [MODE...]    (5 rounds, every mode by default)
#
# Figures, each a median over the rounds:
#   interactive   the game's logged "First interactive frame N ms after process start", from a fresh data
#                 folder whose consent query fails at once (a closed local port); beside it the bare
#                 program's whole run to exit after one frame
#   peak memory   VmHWM (maximum resident set) of 300 frames of the largest shipped level (--bench, 100
#                 warm-up and 200 timed frames) against the bare program's 300 frames
#   size          the folder unpacked and as a .tar.gz archive (the download)
# Needs: the .NET SDK, Xvfb (unless DISPLAY is set), GNU time (/usr/bin/time), gzip and awk.
set -euo pipefail

rounds=${1:-5}
shift || true
modes=("$@")
[ ${#modes[@]} -gt 0 ] || modes=(r2r-trim-single r2r-trim r2r aot fd)
root=$(cd "$(dirname "$0")/.." && pwd)
case "$(uname -m)" in
    x86_64) target=linux-x64 ;;
    aarch64) target=linux-arm64 ;;
    *) echo "No build target for this processor ($(uname -m))." >&2; exit 1 ;;
esac

if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$0" "$rounds" "${modes[@]}"
fi
export LIBGL_ALWAYS_SOFTWARE=1

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for mode in "${modes[@]}"; do
    echo "Publishing in mode $mode ..."
    "$root/release/publish.sh" src/Desktop "$target" "$work/$mode/game" "$mode"
    "$root/release/publish.sh" bench/Bare "$target" "$work/$mode/bare" "$mode"
    tar -C "$work/$mode" -czf "$work/$mode/game.tar.gz" game
    tar -C "$work/$mode" -czf "$work/$mode/bare.tar.gz" bare
done

# The largest shipped level (the most shapes drawn), found once; the benchmark then plays it by name.
first=${modes[0]}
echo '{ "Bench": { "Level": "largest", "WarmUpFrames": 1, "Frames": 1 } }' > "$work/pick.json"
largest=$("$work/$first/game/Desktop" --data-dir "$work/pick" --settings "$work/pick.json" --bench --verbose 2>/dev/null | sed -n 's/^Playing only \([^ ]*\) .*/\1/p' | head -n 1)
[ -n "$largest" ] || { echo "Could not find the largest level." >&2; exit 1; }
echo '{ "Consent": { "Url": "http://127.0.0.1:9/consent" } }' > "$work/start.json"
printf '{ "Consent": { "Url": "http://127.0.0.1:9/consent" }, "Bench": { "Level": "%s", "WarmUpFrames": 100, "Frames": 200 } }\n' "$largest" > "$work/bench.json"

now_ms() { echo $(($(date +%s%N) / 1000000)); }
# Runs a command: appends its wall time (ms) to $1 and its peak memory (MB) to $2 (either may be "-").
measure() {
    local times=$1 memory=$2
    shift 2
    local start end
    start=$(now_ms)
    /usr/bin/time -o "$work/time.txt" -f "%M" "$@" > "$work/out.txt" 2>&1 || echo "failed" >> "$work/failures"
    end=$(now_ms)
    [ "$times" = - ] || echo $((end - start)) >> "$work/$times"
    [ "$memory" = - ] || awk '{ printf "%.1f\n", $1 / 1024 }' "$work/time.txt" >> "$work/$memory"
}

echo "Load before: $(uptime)"
for round in $(seq 1 "$rounds"); do
    printf 'round %s of %s\r' "$round" "$rounds"
    for mode in "${modes[@]}"; do
        game="$work/$mode/game/Desktop"
        bare="$work/$mode/bare/Bare"
        measure "$mode-bare-start" - "$bare" --frames 1
        fresh="$work/$mode/fresh-$round"
        measure - - "$game" --data-dir "$fresh" --settings "$work/start.json" --frames 60
        sed -n 's/.*First interactive frame \([0-9]*\) ms after process start.*/\1/p' "$fresh"/logs/*.log | head -n 1 >> "$work/$mode-interactive"
        measure - "$mode-bare-memory" "$bare" --frames 300
        measure - "$mode-game-memory" "$game" --data-dir "$work/$mode/bench-$round" --settings "$work/bench.json" --bench
        # A build that cannot build the board (what it reads by reflection missing) draws nothing.
        grep -q '^bench: .* [1-9][0-9]* shapes' "$work/out.txt" || echo "$mode" >> "$work/broken"
    done
done
echo
echo "Load after:  $(uptime)"

median() { [ -s "$work/$1" ] || { echo "?"; return; }; sort -n "$work/$1" | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
mb() { du -sk "$1" | awk '{ printf "%.1f", $1 / 1024 }'; }
echo "Largest level: $largest; $rounds rounds, medians; game / bare"
printf '| %-16s | %-22s | %-22s | %-16s | %-16s |\n' mode "first interactive (ms)" "peak memory (MB)" "unpacked (MB)" "archive (MB)"
printf '|%s|%s|%s|%s|%s|\n' ------------------ ------------------------ ------------------------ ------------------ ------------------
for mode in "${modes[@]}"; do
    printf '| %-16s | %-22s | %-22s | %-16s | %-16s |\n' "$mode" \
        "$(median "$mode-interactive") / $(median "$mode-bare-start")" \
        "$(median "$mode-game-memory") / $(median "$mode-bare-memory")" \
        "$(mb "$work/$mode/game") / $(mb "$work/$mode/bare")" "$(mb "$work/$mode/game.tar.gz") / $(mb "$work/$mode/bare.tar.gz")"
done
[ ! -s "$work/failures" ] || echo "$(wc -l < "$work/failures") runs exited with an error."
[ ! -s "$work/broken" ] || echo "Drew no board (the game does not work in this mode; its figures are not comparable): $(sort -u "$work/broken" | tr '\n' ' ')"
