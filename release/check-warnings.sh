#!/usr/bin/env bash
# Fails when a build's trimming or AOT analyser warnings (a release/publish.sh OUTDIR.warnings file) hold one
# that release/trim-warnings.txt does not explain. A type listed there covers the types nested in it.
#
#   release/check-warnings.sh FILE.warnings
set -euo pipefail
explained="$(dirname "$0")/trim-warnings.txt"
new=$(awk '
    NR == FNR { sub(/#.*/, ""); if (NF == 2) known[$1 " " $2] = 1; next }
    NF == 2 {
        place = $2
        while (1) {
            if (($1 " " place) in known) next
            if (place !~ /\./ || place ~ /\//) break
            sub(/\.[^.]*$/, "", place)
        }
        print
    }' "$explained" "$1")
if [ -n "$new" ]; then
    echo "The trimming analysers warn of something not yet explained in release/trim-warnings.txt:" >&2
    echo "$new" | sed 's/^/  /' >&2
    echo "Make the code safe for trimming, or explain in that file why the warning does no harm." >&2
    exit 1
fi
