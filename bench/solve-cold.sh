#!/usr/bin/env bash
# The solver in a cold process: the level lab's "solve" run afresh on boards whose search runs into the
# position budget (bench/Benchmarks/Boards) and on the shipped level FILE(s) given, alternately, and the
# medians (lowest-highest) printed: wall time of the whole process, positions seen per second of that
# wall time, peak memory (VmHWM), and peak memory per position seen, both whole and above the peak of
# solving the first tutorial level (the runtime, the lab and the level alone).
#
#   bench/solve-cold.sh [ROUNDS] [LEVEL-FILE...]       (5 rounds by default; run it under nice -n 10)
# Needs: the .NET SDK, GNU time (/usr/bin/time) and awk.
set -uo pipefail

rounds=${1:-5}
shift || true
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "Building the level lab into $work ..."
if ! dotnet build "$root/tools/LevelLab" -c Release -o "$work/lab" -v q -nologo > "$work/build.log" 2>&1; then
    cat "$work/build.log" >&2
    exit 1
fi

lab="$work/lab/LevelLab"
boards=("$root"/bench/Benchmarks/Boards/*.json "$@")
small="$root/src/Game/Content/Levels/tutorial-1.json"
now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

echo "Load before: $(uptime)"
for round in $(seq 1 "$rounds"); do
    printf 'round %s of %s\r' "$round" "$rounds"
    for board in "$small" "${boards[@]}"; do
        name=$(basename "$board" .json)
        start=$(now_ms)
        /usr/bin/time -o "$work/time.txt" -f "%M" "$lab" solve "$board" > "$work/out.txt" 2>&1
        status=$?
        end=$(now_ms)
        if [ "$status" -ne 0 ] && [ "$status" -ne 3 ]; then
            echo "solve $board exited with $status:" >&2
            cat "$work/out.txt" >&2
            continue
        fi
        positions=$(sed -n 's/.* \([0-9][0-9]*\) positions.*/\1/p; s/.*within \([0-9]*\) positions.*/\1/p' "$work/out.txt" | head -n 1)
        echo "$((end - start))" >> "$work/$name.ms"
        # GNU time writes a line of its own before the figure when the exit code is not 0 ("unknown" is 3).
        tail -n 1 "$work/time.txt" >> "$work/$name.kb"
        echo "$positions" > "$work/$name.positions"
    done
done
echo
echo "Load after:  $(uptime)"

median() { sort -n "$1" | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
spread() { sort -n "$1" | awk 'NR == 1 { lo = $1 } { hi = $1 } END { print lo "-" hi }'; }
base_kb=$(median "$work/tutorial-1.kb")
printf '%-22s %10s %16s %18s %22s %12s\n' board positions "wall ms" "M positions/s" "peak MB" "B/position (above)"
for board in "$small" "${boards[@]}"; do
    name=$(basename "$board" .json)
    [ -s "$work/$name.ms" ] || continue
    positions=$(cat "$work/$name.positions")
    ms=$(median "$work/$name.ms")
    kb=$(median "$work/$name.kb")
    rate=$(awk -v p="$positions" -v lo="$(sort -n "$work/$name.ms" | tail -n 1)" -v hi="$(sort -n "$work/$name.ms" | head -n 1)" -v m="$ms" \
        'BEGIN { printf "%.2f (%.2f-%.2f)", p / m / 1000, p / lo / 1000, p / hi / 1000 }')
    bytes=$(awk -v p="$positions" -v kb="$kb" -v base="$base_kb" 'BEGIN { printf "%.1f (%.1f)", kb * 1024 / p, (kb - base) * 1024 / p }')
    printf '%-22s %10s %6s (%9s) %18s %8.1f (%11s) %12s\n' "$name" "$positions" "$ms" "$(spread "$work/$name.ms")" "$rate" "$(awk -v k="$kb" 'BEGIN { print k / 1024 }')" \
        "$(sort -n "$work/$name.kb" | awk 'NR == 1 { lo = $1 } { hi = $1 } END { printf "%.1f-%.1f", lo / 1024, hi / 1024 }')" "$bytes"
done
