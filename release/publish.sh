#!/usr/bin/env bash
# Publishes one program the way players get it: self-contained (the .NET runtime inside, nothing to
# install), compiled ahead of time (ReadyToRun), the framework trimmed to what the program uses while
# the game's own assemblies stay whole (they are read by reflection: components, saved records, the
# remote document), bundled into one executable. The game and the bare window program (bench/Bare) are published by this one script,
# so that they are always compared built the same way.
#
#   release/publish.sh PROJECT TARGET OUTDIR [MODE]
#
# PROJECT: a project folder (src/Desktop, bench/Bare); TARGET: linux-x64, linux-arm64, win-x64, osx-x64
# or osx-arm64; MODE (default: the one players get, r2r-trim-single):
#   r2r-trim-single   ReadyToRun, self-contained, framework trimmed, as one executable file with the native
#                     window and database libraries beside it (the release: see docs/release.md)
#   r2r-trim          the same as a folder of files
#   r2r               ReadyToRun, self-contained, nothing trimmed
#   aot               NativeAOT, one native executable (only for the machine's own system and processor)
#   fd                ReadyToRun, needing an installed .NET 10 (what `dotnet publish -c Release` gives)
# The trimming and AOT analysers' warnings are written to OUTDIR.warnings (one "CODE file" a line);
# release/check-warnings.sh compares them with the explained ones in release/trim-warnings.txt.
set -euo pipefail

if [ $# -lt 3 ]; then
    echo "Usage: release/publish.sh PROJECT TARGET OUTDIR [MODE]" >&2
    exit 2
fi
project=$1
target=$2
out=$3
mode=${4:-r2r-trim-single}
root=$(cd "$(dirname "$0")/.." && pwd)

# The analysers' findings stay warnings (each is explained in release/trim-warnings.txt); everything else
# is still an error.
analysers='IL2026%3BIL2057%3BIL2060%3BIL2062%3BIL2067%3BIL2070%3BIL2072%3BIL2075%3BIL2080%3BIL2087%3BIL2090%3BIL2091%3BIL2104%3BIL3000%3BIL3050%3BIL3053'
props=(-c Release -r "$target" -p:WarningsNotAsErrors="$analysers" -p:SatelliteResourceLanguages=en -p:DebugType=none -p:GenerateDocumentationFile=false)
case "$mode" in
    r2r-trim) props+=(--self-contained -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial) ;;
    r2r-trim-single) props+=(--self-contained -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial -p:PublishSingleFile=true) ;;
    r2r) props+=(--self-contained -p:PublishReadyToRun=true) ;;
    # Debian's gcc links the native image where clang is not installed.
    aot) props+=(--self-contained -p:PublishAot=true -p:StripSymbols=true $(command -v clang > /dev/null || echo -p:CppCompilerAndLinker=gcc)) ;;
    fd) props+=(--no-self-contained -p:PublishReadyToRun=true) ;;
    *) echo "Unknown build mode '$mode'." >&2; exit 2 ;;
esac

# Built apart from the developers' own bin/ and obj/ folders, one folder per target and mode.
artifacts="$root/release/out/build/$target-$mode"
rm -rf "$out"
mkdir -p "$(dirname "$out")"
log="$out.log"
if ! dotnet publish "$root/$project" "${props[@]}" --artifacts-path "$artifacts" -o "$out" -nologo -clp:NoSummary > "$log" 2>&1; then
    cat "$log" >&2
    echo "Publishing $project for $target ($mode) failed." >&2
    exit 1
fi

# "path(line,col): warning IL2070: ..." from the analysers, keyed by file; "ILLink : Trim analysis warning
# IL2070: Type.Member(...): ..." from the trimmer, keyed by the type (compiler-made names cut off).
{
    sed -n -E 's#^(.*)\([0-9,]+\): warning (IL[0-9]+):.*#\2 \1#p' "$log" | sed -E "s#$root/##"
    sed -n -E 's#^.*(Trim|AOT) analysis warning (IL[0-9]+): ([^(:]*).*#\2 \3#p' "$log" \
        | sed -E '/\.</{s#\.<.*##;b};s#\.[^.]*$##'
    sed -n -E 's#^.*/packages/([^/]+)/.*: warning (IL[0-9]+):.*#\2 \1#p' "$log"
} | sort -u > "$out.warnings"
