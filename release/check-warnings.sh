#!/usr/bin/env bash
# Fails when a build's trimming or AOT analyser warnings (a release/publish.sh OUTDIR.warnings file) hold one
# that release/trim-warnings.txt does not explain.
#
#   release/check-warnings.sh FILE.warnings
set -euo pipefail
explained="$(dirname "$0")/trim-warnings.txt"
found=$1
new=$(grep -v -x -F -f <(sed -e 's/#.*//' -e 's/[[:space:]]*$//' -e '/^$/d' "$explained") "$found" || true)
if [ -n "$new" ]; then
    echo "The trimming analysers warn of something not yet explained in release/trim-warnings.txt:" >&2
    echo "$new" | sed 's/^/  /' >&2
    echo "Make the code safe for trimming, or explain in that file why the warning does no harm." >&2
    exit 1
fi
