#!/usr/bin/env bash
# Builds the archives players download: one per system, each holding the game self-contained (the .NET
# runtime inside), the window library's native file for that system, the levels and fonts, and a launcher.
#
#   release/build.sh [TARGET...]        (every target by default)
#
# TARGET: linux-x64, linux-arm64, win-x64, osx-x64, osx-arm64. Writes into release/out/:
#   DockyardShuffle-VERSION-linux-x64.tar.gz     folder with DockyardShuffle, a .desktop entry and the icon
#   DockyardShuffle-VERSION-win-x64.zip          folder with DockyardShuffle.exe (with the game's icon)
#   DockyardShuffle-VERSION-osx-arm64.tar.gz     "Dockyard Shuffle.app" (Info.plist, the .icns icon)
# VERSION is the <Version> of Directory.Build.props. Targets are built side by side (set JOBS=1 for one at a
# time); the build mode is release/publish.sh's (ReadyToRun, self-contained, framework trimmed, one
# executable file), the same for every target (see docs/release.md).
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
all=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=("${all[@]}")
for target in "${targets[@]}"; do
    case " ${all[*]} " in *" $target "*) ;; *) echo "Unknown target '$target' (one of: ${all[*]})." >&2; exit 2 ;; esac
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)
[ -n "$version" ] || { echo "No <Version> in Directory.Build.props." >&2; exit 1; }
name=DockyardShuffle
title="Dockyard Shuffle"
identifier=com.dockyard.shuffle
out="$root/release/out"
icons="$root/release/icon"
mkdir -p "$out"

# Writes the archive of one target from a published folder.
package() {
    local target=$1 published=$2 stage=$3
    local base="$name-$version-$target"
    rm -rf "$stage"
    mkdir -p "$stage"
    case "$target" in
        linux-*)
            mv "$published" "$stage/$base"
            mv "$stage/$base/Desktop" "$stage/$base/$name"
            cp "$icons/dockyard-shuffle-256.png" "$stage/$base/dockyard-shuffle.png"
            sed -e "s/@VERSION@/$version/g" "$root/release/linux/dockyard-shuffle.desktop" > "$stage/$base/dockyard-shuffle.desktop"
            cp "$root/release/linux/add-to-menu.sh" "$stage/$base/add-to-menu.sh"
            chmod 755 "$stage/$base/$name" "$stage/$base/dockyard-shuffle.desktop" "$stage/$base/add-to-menu.sh"
            tar -C "$stage" -czf "$out/$base.tar.gz" "$base"
            echo "$out/$base.tar.gz"
            ;;
        win-*)
            mv "$published" "$stage/$base"
            mv "$stage/$base/Desktop.exe" "$stage/$base/$name.exe"
            (cd "$stage" && rm -f "$out/$base.zip" && python3 -m zipfile -c "$out/$base.zip" "$base")
            echo "$out/$base.zip"
            ;;
        osx-*)
            local app="$stage/$title.app"
            mkdir -p "$app/Contents/Resources"
            mv "$published" "$app/Contents/MacOS"
            mv "$app/Contents/MacOS/Desktop" "$app/Contents/MacOS/$name"
            cp "$icons/dockyard-shuffle.icns" "$app/Contents/Resources/dockyard-shuffle.icns"
            sed -e "s/@VERSION@/$version/g" -e "s/@EXECUTABLE@/$name/g" -e "s/@IDENTIFIER@/$identifier/g" -e "s/@TITLE@/$title/g" \
                "$root/release/macos/Info.plist" > "$app/Contents/Info.plist"
            printf 'APPL????' > "$app/Contents/PkgInfo"
            chmod 755 "$app/Contents/MacOS/$name"
            tar -C "$stage" -czf "$out/$base.tar.gz" "$title.app"
            echo "$out/$base.tar.gz"
            ;;
    esac
}

build() {
    local target=$1
    local work="$out/stage/$target"
    rm -rf "$work"
    mkdir -p "$work"
    "$root/release/publish.sh" src/Desktop "$target" "$work/published" > /dev/null
    "$root/release/check-warnings.sh" "$work/published.warnings"
    package "$target" "$work/published" "$work/archive" > "$work/archive.path"
}

jobs=${JOBS:-${#targets[@]}}
failed=0
pids=()
for target in "${targets[@]}"; do
    build "$target" > "$out/build-$target.log" 2>&1 &
    pids+=($!)
    if [ ${#pids[@]} -ge "$jobs" ]; then
        wait "${pids[0]}" || failed=1
        pids=("${pids[@]:1}")
    fi
done
for pid in "${pids[@]}"; do
    wait "$pid" || failed=1
done

for target in "${targets[@]}"; do
    archive=$(cat "$out/stage/$target/archive.path" 2>/dev/null || true)
    if [ -n "$archive" ] && [ -f "$archive" ]; then
        printf '%-12s %6s MB  %s\n' "$target" "$(du -k "$archive" | awk '{ printf "%.1f", $1 / 1024 }')" "${archive#"$root"/}"
    else
        echo "$target: failed (release/out/build-$target.log):" >&2
        tail -n 20 "$out/build-$target.log" >&2
        failed=1
    fi
done
exit $failed
