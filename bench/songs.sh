#!/usr/bin/env bash
# Sourced by the benches: fetch_songs SET... unpacks Debian's fretsonfire-songs-SET packages (CC BY-SA song data: OGG
# stems with a notes.mid each) under $work, once, and fills the array `songs` with their song folders. Nothing is
# committed; the songs stay under /tmp.
work="${BEAT_BENCH_DIR:-/tmp/tugbeat-beat-bench}"
mkdir -p "$work"
sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
fetch_songs() {
  songs=()
  local set
  for set in "$@"; do
    if [ ! -d "$work/$set" ]; then
      (cd "$work" && { apt-get download "fretsonfire-songs-$set" >/dev/null 2>&1 \
        || { "${sudo_cmd[@]}" apt-get update -qq && apt-get download "fretsonfire-songs-$set" >/dev/null 2>&1; }; } \
        && dpkg-deb -x "fretsonfire-songs-${set}"_*.deb "$set.part" && mv "$set.part" "$set")
    fi
    songs+=("$work/$set/usr/share/games/fretsonfire/data/songs/$set")
  done
}
# aubiotrack, from Debian's aubio-tools, for the benches that set our beats or our speed beside it.
need_aubio() {
  if ! command -v aubiotrack >/dev/null 2>&1; then
    "${sudo_cmd[@]}" apt-get update -qq
    DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq aubio-tools >/dev/null
  fi
}
