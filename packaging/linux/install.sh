#!/bin/sh
# Installs TugBeat for the current user, no root needed:
#   the game        ~/.local/share/tugbeat/        (or $XDG_DATA_HOME/tugbeat)
#   the command     ~/.local/bin/tugbeat           (a link to the game)
#   the menu entry  ~/.local/share/applications/tugbeat.desktop
#   the icons       ~/.local/share/icons/hicolor/NxN/apps/tugbeat.png
# Run it from the unpacked archive. `install.sh --uninstall` (also from the installed copy) removes exactly
# these, and every folder the install made that is empty once they are gone (the install writes down which
# folders it made, in the game's folder); your settings and progress (~/.config/tugbeat) stay.
set -eu

usage() {
  echo "usage: install.sh [--uninstall]"
  echo "  installs TugBeat for this user under ~/.local; --uninstall removes it again (settings stay)"
}

die() {
  echo "install.sh: $*" >&2
  exit 1
}

[ -n "${HOME:-}" ] || die "HOME is not set, so there is no ~/.local to install into"

# The base directory rules ignore a relative XDG_DATA_HOME.
case "${XDG_DATA_HOME:-}" in
  /*) data=$XDG_DATA_HOME ;;
  *) data=$HOME/.local/share ;;
esac
app=$data/tugbeat
bin=$HOME/.local/bin
desktop=$data/applications/tugbeat.desktop
icons=$data/icons/hicolor
here=$(cd "$(dirname "$0")" && pwd -P)
made_list=.installed-folders

# The folders the install puts files in, outermost first.
folders() {
  printf '%s\n' "$HOME/.local" "$data" "$bin" "$data/applications" "$data/icons" "$icons"
  for size in "$here"/icons/hicolor/*; do
    [ -d "$size" ] || continue
    printf '%s\n' "$icons/$(basename "$size")" "$icons/$(basename "$size")/apps"
  done
}

# Deepest first, so a folder's own folders go before it.
deepest_first() {
  awk '{ print length($0) " " $0 }' | sort -rn | cut -d' ' -f2-
}

# Removes a folder the install made once nothing is left in it but the caches the desktop's tools write there.
remove_if_empty() {
  [ -d "$1" ] || return 0
  for cache in mimeinfo.cache icon-theme.cache; do
    if [ -f "$1/$cache" ] && [ "$(ls -A "$1")" = "$cache" ]; then
      rm -f "$1/$cache"
    fi
  done
  rmdir "$1" 2>/dev/null || true
}

refresh_menus() {
  # Desktops that cache menus and icons pick the change up at once; elsewhere nothing is needed.
  if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$data/applications" 2>/dev/null || true
  fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/index.theme" ]; then
    gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
  fi
}

uninstall() {
  made=""
  recorded=no
  if [ -f "$app/$made_list" ]; then
    made=$(cat "$app/$made_list")
    recorded=yes
  fi
  if [ -L "$bin/tugbeat" ] && [ "$(readlink "$bin/tugbeat")" = "$app/tugbeat" ]; then
    rm -f "$bin/tugbeat"
  fi
  rm -f "$desktop"
  for icon in "$icons"/*/apps/tugbeat.png; do
    [ -e "$icon" ] && rm -f "$icon"
  done
  rm -rf "$app"
  refresh_menus
  if [ "$recorded" = no ]; then
    # Installed before the folders were written down: the icon folders that held only our icon are ours.
    made=$(for size in "$icons"/*; do printf '%s\n' "$size/apps" "$size"; done)
  fi
  printf '%s\n' "$made" | deepest_first | while IFS= read -r folder; do
    [ -n "$folder" ] && remove_if_empty "$folder"
  done
  echo "TugBeat is uninstalled. Your settings and progress stay in the settings folder (~/.config/tugbeat)."
}

install() {
  [ -x "$here/tugbeat" ] && [ -d "$here/assets" ] || die "run me from the unpacked TugBeat folder (no tugbeat and assets/ beside me in $here)"
  [ "$here" != "$(cd "$app" 2>/dev/null && pwd -P || echo -)" ] || die "TugBeat is already installed here; to reinstall, run install.sh from a freshly unpacked archive"

  # The folders this install makes, with those an earlier install made, for --uninstall to take away again.
  made=$( { [ -f "$app/$made_list" ] && cat "$app/$made_list"; folders | while IFS= read -r folder; do [ -d "$folder" ] || printf '%s\n' "$folder"; done; } | awk 'NF && !seen[$0]++')

  # Copy beside the old install first, then swap, so a failed copy never leaves half a game.
  mkdir -p "$data"
  rm -rf "$app.new"
  cp -R "$here" "$app.new" || { rm -rf "$app.new"; die "cannot copy the game to $app.new"; }
  rm -rf "$app"
  mv "$app.new" "$app"
  printf '%s\n' "$made" > "$app/$made_list"

  mkdir -p "$bin"
  if [ -e "$bin/tugbeat" ] && [ ! -L "$bin/tugbeat" ]; then
    echo "install.sh: $bin/tugbeat exists and is not ours; left as it is (start the game with $app/tugbeat)" >&2
  else
    ln -sfn "$app/tugbeat" "$bin/tugbeat"
  fi

  mkdir -p "$(dirname "$desktop")"
  # Exec and TryExec name the installed game by its full path, so the menu entry works without ~/.local/bin
  # on PATH; a % in the path is doubled, as Exec wants.
  exec_path=$(printf '%s' "$app/tugbeat" | sed 's/%/%%/g')
  grep -v -e '^Exec=' -e '^TryExec=' "$app/tugbeat.desktop" > "$desktop.tmp"
  printf 'Exec="%s"\nTryExec=%s\n' "$exec_path" "$app/tugbeat" >> "$desktop.tmp"
  mv "$desktop.tmp" "$desktop"

  for size in "$app"/icons/hicolor/*; do
    name=$(basename "$size")
    mkdir -p "$icons/$name/apps"
    cp "$size/apps/tugbeat.png" "$icons/$name/apps/tugbeat.png"
  done
  refresh_menus

  echo "TugBeat $(cat "$app/VERSION" 2>/dev/null || echo) is installed in $app; it is in your applications menu."
  case ":${PATH:-}:" in
    *":$bin:"*) echo "Start it from the menu or with: tugbeat" ;;
    *) echo "Start it from the menu or with: $app/tugbeat ($bin is not on your PATH)" ;;
  esac
  echo "To remove it: $app/install.sh --uninstall"
}

case "${1:-}" in
  "") install ;;
  --uninstall) uninstall ;;
  -h | --help) usage ;;
  *)
    usage >&2
    exit 2
    ;;
esac
