#!/usr/bin/env bash
# The release check that CI runs: builds every archive with release/build.sh, then
#  - unpacks the linux-x64 archive into a fresh folder and plays it there with no .NET to be found (PATH
#    and DOTNET_ROOT without it; as root, the machine's .NET folders are also hidden behind empty ones),
#    under Xvfb with the software renderer: --version, a first start that fetches the remote configuration
#    and the consent answer from a local server (--frames 120 --screenshot), a second start on the same data
#    folder (the store, the state files and the cached document read back), the consent screen of a start
#    without an answer accepted with the Enter key and not shown again, and --level FILE --replay;
#  - looks into the other archives: the executable's and the native libraries' format (`file`), and the
#    launcher (.desktop entry, the .exe's icon, the .app's Info.plist and icon).
#
#   release/check.sh [--no-build]      (--no-build checks the archives already in release/out/)
# Needs: the .NET SDK (for the build), Xvfb, xdotool, python3, file, unzip, tar, desktop-file-validate.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/release/out"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)
if [ "${1:-}" != "--no-build" ]; then
    "$root/release/build.sh"
fi

work=$(mktemp -d)
server=
cleanup() {
    [ -z "$server" ] || kill "$server" 2> /dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
problems=0
fail() {
    echo "release check: $*" >&2
    problems=$((problems + 1))
}

# --- linux-x64: unpacked and played with no .NET present ---------------------------------------------
base="DockyardShuffle-$version-linux-x64"
mkdir -p "$work/unpacked"
tar -C "$work/unpacked" -xzf "$out/$base.tar.gz"
game="$work/unpacked/$base/DockyardShuffle"

# The PATH with every folder that holds a dotnet program replaced by a copy of it without one (links to
# the other programs there).
clean_path=
IFS=: read -r -a folders <<< "$PATH"
n=0
for folder in "${folders[@]}"; do
    [ -n "$folder" ] && [ -d "$folder" ] || continue
    if [ -e "$folder/dotnet" ]; then
        n=$((n + 1))
        shadow="$work/path/$n"
        mkdir -p "$shadow"
        for program in "$folder"/*; do
            [ "$(basename "$program")" = dotnet ] || ln -s "$program" "$shadow/"
        done
        folder=$shadow
    fi
    clean_path="${clean_path:+$clean_path:}$folder"
done
hidden=()
if [ "$(id -u)" = 0 ] && command -v unshare > /dev/null && unshare -m true 2> /dev/null; then
    for folder in /usr/share/dotnet /usr/lib/dotnet /usr/local/share/dotnet /opt/dotnet /etc/dotnet "${DOTNET_ROOT:-}"; do
        [ -n "$folder" ] && [ -d "$folder" ] && hidden+=("$folder")
    done
fi

# Runs the unpacked game (or a command given as its arguments, after "--") with no .NET in reach.
no_dotnet() {
    local mounts=
    for folder in "${hidden[@]}"; do
        mounts="$mounts mount -t tmpfs none '$folder';"
    done
    local command=(env -u DOTNET_ROOT -u DOTNET_HOST_PATH -u MSBuildExtensionsPath -u MSBuildSDKsPath PATH="$clean_path" LIBGL_ALWAYS_SOFTWARE=1 HOME="$work/home")
    if [ ${#hidden[@]} -gt 0 ]; then
        unshare -m sh -c "$mounts exec \"\$@\"" sh "${command[@]}" "$@"
    else
        "${command[@]}" "$@"
    fi
}
mkdir -p "$work/home"
if no_dotnet sh -c 'command -v dotnet' > /dev/null 2>&1; then
    fail "dotnet is still on the path of the unpacked game"
fi
if [ ${#hidden[@]} -gt 0 ] && no_dotnet sh -c 'ls /usr/share/dotnet/shared 2> /dev/null | grep -q .'; then
    fail "the machine's .NET is still in reach"
fi

printed=$(no_dotnet "$game" --version 2>&1 || true)
[ "$printed" = "$version" ] || fail "--version printed '$printed', not '$version'"

# A local server for the remote configuration document and the consent answer ("not in the area").
mkdir -p "$work/www"
cp "$root/docs/remote-config.sample.json" "$work/www/config.json"
printf '{"is_request_in_eea_or_unknown":false}' > "$work/www/consent.json"
python3 -c '
import functools, http.server, sys
class Quiet(http.server.SimpleHTTPRequestHandler):
    def log_message(self, *args):
        pass
handler = functools.partial(Quiet, directory=sys.argv[1])
server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), handler)
print(server.server_address[1], flush=True)
server.serve_forever()
' "$work/www" > "$work/port" &
server=$!
for _ in $(seq 50); do [ -s "$work/port" ] && break; sleep 0.1; done
port=$(cat "$work/port")
cat > "$work/settings.json" << EOF
{ "RemoteConfig": { "Url": "http://127.0.0.1:$port/config.json" }, "Consent": { "Url": "http://127.0.0.1:$port/consent.json" } }
EOF
echo '{ "Consent": { "Url": "http://127.0.0.1:9/consent" } }' > "$work/no-answer.json"

# Plays N frames under Xvfb in a data folder; $1 data folder, $2 settings, $3 screenshot.
play() {
    xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" \
        bash -c "$(declare -f no_dotnet); $(declare -p hidden clean_path work); no_dotnet \"\$@\"" play \
        "$game" --data-dir "$1" --settings "$2" --frames 120 --screenshot "$3" > "$work/play.txt" 2>&1
}
# Fails the check when the data folder's log has an error, or a file was kept aside as broken.
log_clean() { # $1 data folder, $2 what ran
    local log
    log=$(cat "$1"/logs/*.log)
    if grep -q ' ERR ' <<< "$log"; then fail "$2 logged an error:"; grep ' ERR ' <<< "$log" | head -n 5 >&2; fi
    if find "$1" -name '*.broken-*' | grep -q .; then fail "$2 kept a file aside as broken: $(find "$1" -name '*.broken-*')"; fi
}
png() { [ -s "$1" ] && [ "$(head -c 4 "$1" | tail -c 3)" = PNG ]; }

data="$work/data"
if ! play "$data" "$work/settings.json" "$work/first.png"; then fail "the first start failed:"; cat "$work/play.txt" >&2; fi
png "$work/first.png" || fail "the first start wrote no screenshot"
head -n 1 "$data"/logs/*.log | grep -q "Dockyard Shuffle $version" || fail "the log's first line does not carry the version"
grep -q 'Available Tests' "$data"/logs/*.log || fail "the first start did not read the remote configuration"
grep -q 'First interactive frame' "$data"/logs/*.log || fail "the first start never became interactive"
[ -s "$data/remotes_data.dat" ] || fail "the first start wrote no remote configuration state file"
log_clean "$data" "the first start"
if ! play "$data" "$work/settings.json" "$work/again.png"; then fail "the second start failed:"; cat "$work/play.txt" >&2; fi
png "$work/again.png" || fail "the second start wrote no screenshot"
log_clean "$data" "the second start"

# The consent path: a start without an answer shows the consent screen; the Enter key accepts it and the
# first level starts; the next start goes straight to the level.
consent="$work/consent"
xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash -c "$(declare -f no_dotnet); $(declare -p hidden clean_path work)"'
    no_dotnet "$1" --data-dir "$2" --settings "$3" --frames 600 > /dev/null 2>&1 &
    game=$!
    for _ in $(seq 100); do
        grep -q "Game action: level_start" "$2"/logs/*.log 2> /dev/null && break
        if grep -q "consent screen is shown" "$2"/logs/*.log 2> /dev/null; then
            window=$(xdotool search --onlyvisible --name "Dockyard Shuffle" 2> /dev/null | head -n 1)
            [ -z "$window" ] || xdotool key --window "$window" Return 2> /dev/null || true
        fi
        sleep 0.2
    done
    wait "$game"' accept "$game" "$consent" "$work/no-answer.json" || fail "the game on the consent screen failed"
grep -q 'consent screen is shown' "$consent"/logs/*.log || fail "a start without an answer did not show the consent screen"
grep -q 'Game action: level_start' "$consent"/logs/*.log || fail "accepting the consent screen did not start the first level"
rm -rf "$consent/logs"
if ! play "$consent" "$work/no-answer.json" "$work/accepted.png"; then fail "the start after the consent failed:"; cat "$work/play.txt" >&2; fi
if grep -q 'consent screen is shown' "$consent"/logs/*.log; then fail "the start after accepting showed the consent screen again"; fi
log_clean "$consent" "the consent path"

level="$root/src/Game/Content/Levels/pool-05.json"
replayed=$(no_dotnet "$game" --level "$level" --replay --data-dir "$work/replay" 2>&1) || fail "the replay failed: $replayed"
grep -q "Replay won" "$work/replay"/logs/*.log || fail "the replay did not win: $replayed"

# --- the other archives: formats and launchers ---------------------------------------------------------
expect() { # $1 file, $2 what `file` must say (a pattern), $3 name for the message
    if [ ! -e "$1" ]; then fail "$3: ${1#"$work"/} is missing"; return; fi
    file -b "$1" | grep -q -E "$2" || fail "$3: ${1#"$work"/} is $(file -b "$1"), not $2"
}
for target in linux-arm64 win-x64 osx-x64 osx-arm64; do
    dir="$work/$target"
    mkdir -p "$dir"
    case "$target" in
        linux-arm64)
            tar -C "$dir" -xzf "$out/DockyardShuffle-$version-$target.tar.gz"
            folder="$dir/DockyardShuffle-$version-$target"
            expect "$folder/DockyardShuffle" 'ELF 64-bit LSB pie executable, ARM aarch64' "$target"
            expect "$folder/libe_sqlite3.so" 'ELF 64-bit LSB shared object, ARM aarch64' "$target"
            [ ! -e "$folder/libraylib.so" ] || expect "$folder/libraylib.so" 'ELF 64-bit LSB shared object, ARM aarch64' "$target"
            grep -q '^Exec=.*DockyardShuffle' "$folder/dockyard-shuffle.desktop" || fail "$target: the .desktop entry does not start the game"
            desktop-file-validate "$folder/dockyard-shuffle.desktop" || fail "$target: the .desktop entry is not valid"
            png "$folder/dockyard-shuffle.png" || fail "$target: no icon beside the .desktop entry"
            ;;
        win-*)
            unzip -q "$out/DockyardShuffle-$version-$target.zip" -d "$dir"
            folder="$dir/DockyardShuffle-$version-$target"
            expect "$folder/DockyardShuffle.exe" 'PE32\+ executable \(GUI\) x86-64' "$target"
            expect "$folder/raylib.dll" 'PE32\+ executable \(DLL\).*x86-64' "$target"
            expect "$folder/e_sqlite3.dll" 'PE32\+ executable \(DLL\).*x86-64' "$target"
            python3 "$root/release/binary-check.py" exe-icon "$folder/DockyardShuffle.exe" || fail "$target: the executable carries no icon"
            ;;
        osx-*)
            arch=$([ "$target" = osx-arm64 ] && echo arm64 || echo x86_64)
            tar -C "$dir" -xzf "$out/DockyardShuffle-$version-$target.tar.gz"
            app="$dir/Dockyard Shuffle.app/Contents"
            expect "$app/MacOS/DockyardShuffle" "Mach-O 64-bit.*$arch executable" "$target"
            expect "$app/MacOS/libraylib.dylib" "Mach-O 64-bit.*$arch.*dynamically linked shared library" "$target"
            expect "$app/MacOS/libe_sqlite3.dylib" "Mach-O 64-bit.*$arch.*dynamically linked shared library" "$target"
            expect "$app/Resources/dockyard-shuffle.icns" 'Mac OS X icon' "$target"
            # Apple silicon runs no code without a signature (an ad-hoc one does).
            if [ "$target" = osx-arm64 ]; then
                python3 "$root/release/binary-check.py" macho-signed "$app/MacOS/DockyardShuffle" "$app/MacOS/libraylib.dylib" "$app/MacOS/libe_sqlite3.dylib" \
                    || fail "$target: a program or library of the bundle is not signed"
            fi
            python3 - "$app" "$version" << 'EOF' || fail "$target: Info.plist does not describe the bundle"
import os, plistlib, sys
contents, version = sys.argv[1], sys.argv[2]
with open(os.path.join(contents, "Info.plist"), "rb") as f:
    info = plistlib.load(f)
assert info["CFBundlePackageType"] == "APPL"
assert info["CFBundleShortVersionString"] == version and info["CFBundleVersion"] == version
assert os.access(os.path.join(contents, "MacOS", info["CFBundleExecutable"]), os.X_OK)
assert os.path.isfile(os.path.join(contents, "Resources", info["CFBundleIconFile"]))
assert info["CFBundleIdentifier"]
EOF
            ;;
    esac
done

if [ "$problems" -gt 0 ]; then
    echo "release check: $problems problems." >&2
    exit 1
fi
echo "release check: the linux-x64 archive plays with no .NET present; the other archives hold what they should."
