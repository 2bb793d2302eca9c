#!/usr/bin/env bash
# Builds the release packages into dist/: self-contained (no .NET needed on the player's machine),
# ReadyToRun (compiled ahead, so the game starts and warms up fast), English resources only, the assets
# beside the executable.
# The ReadyToRun code is one composite image of the game and the runtime libraries together: compiled
# apart, every library generic the game uses with its own value types (lists of glyphs, dictionaries keyed
# by tuples, the command line's options) was left to the JIT at start; together they are compiled ahead
# too, and calls between the game and the libraries need no stubs.
# The runtime libraries are trimmed to what the game uses (the game's own assemblies are kept whole, since
# templates name their components and fields by reflection): half the package, and a smaller image to map at
# start. The JSON serialiser keeps its reflection mode for the records without generated code.
# TagLibSharp (LGPL-2.1) is the exception to both: it ships as the unmodified assembly of its package, so a player
# can replace it (the project file keeps it out of the composite image and the trimming), with its licence in
# NOTICES.txt beside the game.
set -euo pipefail
cd "$(dirname "$0")/.."

usage() {
  cat <<'EOF'
usage: scripts/package.sh [RID ...]      (default: this machine's RID)

  linux-x64    dist/tugbeat-VERSION-linux-x64.tar.gz  (desktop entry, hicolor icons, install.sh)
  win-x64      dist/tugbeat-VERSION-win-x64.zip         (tugbeat.exe with its icon)
  osx-x64      dist/tugbeat-VERSION-osx-x64.zip       (TugBeat.app)
  osx-arm64    dist/tugbeat-VERSION-osx-arm64.zip     (TugBeat.app)

linux-arm64 is left out: the Raylib-cs package carries no native raylib library for it.
VERSION comes from Directory.Build.props. Each archive's contents are checked after it is made.
EOF
}

supported="linux-x64 win-x64 osx-x64 osx-arm64"

host_rid() {
  local os arch
  case "$(uname -s)" in
    Linux) os=linux ;;
    Darwin) os=osx ;;
    MINGW* | MSYS* | CYGWIN*) os=win ;;
    *) os=unknown ;;
  esac
  case "$(uname -m)" in
    x86_64 | amd64) arch=x64 ;;
    aarch64 | arm64) arch=arm64 ;;
    *) arch=unknown ;;
  esac
  echo "$os-$arch"
}

rids=()
for arg in "$@"; do
  case "$arg" in
    -h | --help) usage; exit 0 ;;
    linux-arm64)
      echo "package.sh: linux-arm64 is left out: the Raylib-cs package carries no native raylib library for it" >&2
      exit 2 ;;
    -*) echo "package.sh: unknown option $arg" >&2; usage >&2; exit 2 ;;
    *)
      if [[ " $supported " != *" $arg "* ]]; then
        echo "package.sh: no package for \"$arg\"; one of: $supported" >&2
        exit 2
      fi
      rids+=("$arg") ;;
  esac
done
if [ ${#rids[@]} -eq 0 ]; then
  rid=$(host_rid)
  if [[ " $supported " != *" $rid "* ]]; then
    echo "package.sh: this machine ($rid) has no package of its own; name one of: $supported" >&2
    exit 2
  fi
  rids=("$rid")
fi

need_zip=0
for rid in "${rids[@]}"; do [[ "$rid" == linux-* ]] || need_zip=1; done
if [ $need_zip -eq 1 ] && ! command -v zip >/dev/null 2>&1; then
  sudo_cmd=()
  [ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq zip >/dev/null
fi

version=$(dotnet msbuild src/TugBeat/TugBeat.csproj -getProperty:Version)
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "package.sh: odd version \"$version\" in Directory.Build.props" >&2; exit 1; }
icons=src/TugBeat/assets/Sprites/App
sizes="16 24 32 48 64 128 256 512"
mkdir -p dist
repo=$PWD
work=$(mktemp -d "${TMPDIR:-/tmp}/tugbeat-package.XXXXXX")
trap 'rm -rf "$work"' EXIT

source scripts/release-publish.sh
publish() { # rid, output folder, extra properties...
  local rid=$1 out=$2
  shift 2
  release_publish src/TugBeat/TugBeat.csproj "$rid" "$out" "$@"
}

icon_file() { # make-icns|make-ico, output file: the generated PNG icons in the system's own icon format
  local pngs=()
  for s in $sizes; do pngs+=("$repo/$icons/Icon$s.png"); done
  dotnet run --project tools/TugBeat.Tools -c Release -- "$1" "$2" "${pngs[@]}" >/dev/null
}

# Fails naming every expected entry that the archive listing lacks, and any satellite resource folder.
check_listing() { # archive, listing file, expected entries...
  local archive=$1 listing=$2 missing=()
  shift 2
  for entry in "$@"; do
    grep -qxF "$entry" "$listing" || missing+=("$entry")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "package.sh: $archive lacks: ${missing[*]}" >&2
    exit 1
  fi
  if grep -Eq '/(cs|de|es|fr|it|ja|ko|pl|pt-BR|ru|tr|zh-Hans|zh-Hant)/[^/]*\.resources\.dll$' "$listing"; then
    echo "package.sh: $archive holds resources in other languages than English" >&2
    exit 1
  fi
}

package_linux() {
  local rid=$1 name="tugbeat-$version-$1" root="$work/tugbeat-$version-$1"
  publish "$rid" "$root"
  cp packaging/linux/tugbeat.desktop packaging/linux/install.sh packaging/NOTICES.txt "$root/"
  chmod 755 "$root/install.sh" "$root/tugbeat"
  echo "$version" > "$root/VERSION"
  for s in $sizes; do
    mkdir -p "$root/icons/hicolor/${s}x${s}/apps"
    cp "$icons/Icon$s.png" "$root/icons/hicolor/${s}x${s}/apps/tugbeat.png"
  done
  tar -C "$work" -czf "dist/$name.tar.gz" "$name"

  tar -tzvf "dist/$name.tar.gz" | awk '{print $1}' > "$work/modes"
  tar -tzf "dist/$name.tar.gz" | sed 's|/$||' > "$work/listing"
  local expected=("$name/tugbeat" "$name/libraylib.so" "$name/tugbeat.dll" "$name/VERSION" "$name/tugbeat.desktop" "$name/install.sh"
    "$name/NOTICES.txt" "$name/TagLibSharp.dll" "$name/libe_sqlite3.so"
    "$name/assets/manifest.json" "$name/assets/Sprites/App/Icon256.png")
  for s in $sizes; do expected+=("$name/icons/hicolor/${s}x${s}/apps/tugbeat.png"); done
  check_listing "dist/$name.tar.gz" "$work/listing" "${expected[@]}"
  paste -d' ' "$work/modes" "$work/listing" | grep -Eq "^-rwx.* $name/tugbeat$" || { echo "package.sh: $name/tugbeat is not executable" >&2; exit 1; }
  paste -d' ' "$work/modes" "$work/listing" | grep -Eq "^-rwx.* $name/install.sh$" || { echo "package.sh: $name/install.sh is not executable" >&2; exit 1; }
}

package_windows() {
  local rid=$1 name="tugbeat-$version-$1"
  # The executable carries the icon too, for Explorer and shortcuts; the window sets its own at run time.
  icon_file make-ico "$work/tugbeat.ico"
  publish "$rid" "$work/$name" "-p:ApplicationIcon=$work/tugbeat.ico"
  cp packaging/NOTICES.txt "$work/$name/"
  (cd "$work" && rm -f "$repo/dist/$name.zip" && zip -qr -9 "$repo/dist/$name.zip" "$name")
  unzip -Z1 "dist/$name.zip" | sed 's|/$||' > "$work/listing"
  check_listing "dist/$name.zip" "$work/listing" "$name/tugbeat.exe" "$name/raylib.dll" "$name/tugbeat.dll" "$name/NOTICES.txt" "$name/TagLibSharp.dll" "$name/e_sqlite3.dll" \
    "$name/assets/manifest.json" "$name/assets/Sprites/App/Icon256.png"
}

package_macos() {
  local rid=$1 name="tugbeat-$version-$1" app="$work/$1/TugBeat.app"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  publish "$rid" "$app/Contents/MacOS"
  sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
  icon_file make-icns "$app/Contents/Resources/tugbeat.icns"
  cp packaging/NOTICES.txt "$app/Contents/Resources/"
  chmod 755 "$app/Contents/MacOS/tugbeat"
  (cd "$work/$1" && rm -f "$repo/dist/$name.zip" && zip -qry -9 "$repo/dist/$name.zip" TugBeat.app)
  unzip -Z1 "dist/$name.zip" | sed 's|/$||' > "$work/listing"
  check_listing "dist/$name.zip" "$work/listing" TugBeat.app/Contents/Info.plist TugBeat.app/Contents/MacOS/tugbeat \
    TugBeat.app/Contents/MacOS/libraylib.dylib TugBeat.app/Contents/MacOS/tugbeat.dll TugBeat.app/Contents/Resources/tugbeat.icns \
    TugBeat.app/Contents/Resources/NOTICES.txt TugBeat.app/Contents/MacOS/TagLibSharp.dll TugBeat.app/Contents/MacOS/libe_sqlite3.dylib \
    TugBeat.app/Contents/MacOS/assets/manifest.json
  unzip -Zl "dist/$name.zip" TugBeat.app/Contents/MacOS/tugbeat | grep -q '^-rwx' || { echo "package.sh: the bundle's tugbeat is not executable" >&2; exit 1; }
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*) package_linux "$rid"; out="dist/tugbeat-$version-$rid.tar.gz" ;;
    win-*) package_windows "$rid"; out="dist/tugbeat-$version-$rid.zip" ;;
    osx-*) package_macos "$rid"; out="dist/tugbeat-$version-$rid.zip" ;;
  esac
  echo "$out: $(du -k "$out" | cut -f1) KB"
done
