#!/usr/bin/env bash
# Builds the linux-x64 package and checks it as a player would get it: unpacked into an empty folder and
# run with no .NET anywhere on PATH (a headless run of 300 frames must quit with exit code 0 and write
# the preferences into the settings folder), --version matching the archive's name, and install.sh
# installing for a throw-away user and uninstalling again without leaving a file or an empty folder behind.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/package.sh linux-x64
version=$(dotnet msbuild src/TugBeat/TugBeat.csproj -getProperty:Version)
name="tugbeat-$version-linux-x64"

tmp=$(mktemp -d "${TMPDIR:-/tmp}/tugbeat-package-check.XXXXXX")
trap 'rm -rf "$tmp"' EXIT
fail() {
  echo "package-check: $*" >&2
  exit 1
}

tar -C "$tmp" -xzf "dist/$name.tar.gz"
game="$tmp/$name"
mkdir -p "$tmp/home" "$tmp/empty-bin"

# A bare environment: an empty folder as PATH (so no dotnet can be found), a fresh home, nothing else.
bare=(env -i "HOME=$tmp/home" "PATH=$tmp/empty-bin")
"${bare[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still reachable in the bare environment"

shown=$(cd "$game" && "${bare[@]}" ./tugbeat --version)
[ "$shown" = "$version" ] || fail "tugbeat --version says \"$shown\", the archive is named for $version"

set +e
(cd "$game" && "${bare[@]}" ./tugbeat --headless --frames 300) > "$tmp/smoke.out" 2>&1
rc=$?
set -e
[ $rc -eq 0 ] || { cat "$tmp/smoke.out" >&2; fail "the packaged game's headless run exited with code $rc"; }
[ -f "$tmp/home/.config/tugbeat/preferences.json" ] || fail "the headless run wrote no preferences to ~/.config/tugbeat"

# The last resort in the trimmed, compiled-ahead package: a fault on purpose (TUGBEAT_FAULT, the developers' switch)
# is one line naming the crash log, the log holds the trace down to the frame loop, and the exit code is 70.
faults="$tmp/faults"
set +e
(cd "$game" && "${bare[@]}" "TUGBEAT_FAULT=1" ./tugbeat --headless --data-dir "$faults" --seconds 5) > "$tmp/fault.out" 2>&1
rc=$?
set -e
[ $rc -eq 70 ] || { cat "$tmp/fault.out" >&2; fail "the packaged game's fault on purpose exited with code $rc, not 70"; }
[ "$(wc -l < "$tmp/fault.out")" -eq 1 ] && grep -qF "the details are in \"$faults/crash.log\"" "$tmp/fault.out" \
  || { cat "$tmp/fault.out" >&2; fail "the packaged game's fault is not one line naming its crash log"; }
grep -qF "at TugBeat.Core.GameRunner.Run()" "$faults/crash.log" || fail "the packaged game's crash log holds no trace: $(cat "$faults/crash.log")"

# The song library in the package: SQLite's bundled native library loads, the tag reader reads a packaged track,
# and the tag reader is the very assembly its NuGet package published (LGPL: a player must be able to replace it).
mkdir -p "$tmp/music"
cp src/TugBeat/assets/Music/Track0.wav "$tmp/music/"
scan=$(cd "$game" && "${bare[@]}" ./tugbeat --library scan --music "$tmp/music") || fail "the packaged game's library scan failed"
[[ "$scan" == *'"songs":1,'* ]] || fail "the packaged library scan did not index the track: $scan"
listed=$(cd "$game" && "${bare[@]}" ./tugbeat --library list) || fail "the packaged game's library list failed"
[[ "$listed" == *'"path":"'"$tmp/music/Track0.wav"'"'* ]] || fail "the packaged library list lacks the track: $listed"
taglib=$(find "${NUGET_PACKAGES:-$HOME/.nuget/packages}/taglibsharp/2.3.0/lib/netstandard2.0" -name TagLibSharp.dll | head -1)
cmp -s "$game/TagLibSharp.dll" "$taglib" || fail "the packaged TagLibSharp.dll is not the unmodified assembly of its package"

# Installing for the user: the game, the command, the menu entry pointing at the game, every icon size.
"${bare[@]}" "PATH=/usr/bin:/bin" sh "$game/install.sh" > "$tmp/install.out" || { cat "$tmp/install.out" >&2; fail "install.sh failed"; }
share="$tmp/home/.local/share"
[ -x "$share/tugbeat/tugbeat" ] || fail "install.sh did not install the game under ~/.local/share/tugbeat"
[ -d "$share/tugbeat/assets" ] || fail "install.sh left the assets behind"
[ "$(readlink "$tmp/home/.local/bin/tugbeat")" = "$share/tugbeat/tugbeat" ] || fail "~/.local/bin/tugbeat does not lead to the installed game"
[ "$("${bare[@]}" "$tmp/home/.local/bin/tugbeat" --version)" = "$version" ] || fail "the installed command does not run"
entry="$share/applications/tugbeat.desktop"
grep -qxF "Exec=\"$share/tugbeat/tugbeat\"" "$entry" || fail "the menu entry's Exec does not name the installed game: $(grep '^Exec=' "$entry" || echo none)"
grep -qxF "Icon=tugbeat" "$entry" || fail "the menu entry names no tugbeat icon"
if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$entry" || fail "the menu entry is not a valid desktop file"
fi
for s in 16 24 32 48 64 128 256 512; do
  icon="$share/icons/hicolor/${s}x${s}/apps/tugbeat.png"
  [ -f "$icon" ] || fail "install.sh did not install the ${s} px icon"
  cmp -s "$icon" "src/TugBeat/assets/Sprites/App/Icon$s.png" || fail "the installed ${s} px icon is not the generated one"
done

# Uninstalling from the installed copy takes away everything it put there and nothing else.
touch "$tmp/home/.config/tugbeat/keep-me"
"${bare[@]}" "PATH=/usr/bin:/bin" sh "$share/tugbeat/install.sh" --uninstall > "$tmp/uninstall.out" || fail "install.sh --uninstall failed"
# The desktop's own menu cache (rebuilt on both runs when update-desktop-database is there) is not ours.
left=$(cd "$tmp/home" && find . -type f -not -path './.config/tugbeat/*' -not -name mimeinfo.cache | sort)
[ -z "$left" ] || fail "uninstalling left files behind: $left"
[ -f "$tmp/home/.config/tugbeat/preferences.json" ] && [ -f "$tmp/home/.config/tugbeat/keep-me" ] || fail "uninstalling touched the player's settings"
# Nor an empty folder: every folder the install made goes once it is empty.
empty=$(find "$tmp/home" -mindepth 1 -type d -empty | sort)
[ -z "$empty" ] || fail "uninstalling left empty folders behind: $empty"

# A folder that was there before the install (the player's own ~/.local/bin, empty) stays, and a second install over
# the first still knows which folders the first one made.
mkdir -p "$tmp/home2/.local/bin"
"${bare[@]}" "HOME=$tmp/home2" "PATH=/usr/bin:/bin" sh "$game/install.sh" > /dev/null || fail "install.sh into a home with ~/.local/bin failed"
"${bare[@]}" "HOME=$tmp/home2" "PATH=/usr/bin:/bin" sh "$game/install.sh" > /dev/null || fail "a second install.sh over the first failed"
"${bare[@]}" "HOME=$tmp/home2" "PATH=/usr/bin:/bin" sh "$tmp/home2/.local/share/tugbeat/install.sh" --uninstall > /dev/null || fail "install.sh --uninstall after two installs failed"
[ -d "$tmp/home2/.local/bin" ] || fail "uninstalling removed a ~/.local/bin that was there before the install"
left=$(cd "$tmp/home2" && find . -mindepth 1 -not -path ./.local -not -path ./.local/bin | sort)
[ -z "$left" ] || fail "uninstalling after two installs left behind: $left"

echo "package-check: $name.tar.gz ($(du -k "dist/$name.tar.gz" | cut -f1) KB) runs without .NET, installs and uninstalls cleanly (no file, no empty folder left)"
