#!/usr/bin/env bash
# Real songs against aubiotrack, side by side: fetches Debian's fretsonfire-songs-sectoid and
# fretsonfire-songs-muldjord (CC BY-SA song data: OGG stems with a notes.mid tempo map each) and aubio-tools, unpacks
# the songs under /tmp (nothing is committed), then runs the bench over all of them in one go.
set -euo pipefail
cd "$(dirname "$0")/.."
work="${BEAT_BENCH_DIR:-/tmp/tugbeat-beat-bench}"
mkdir -p "$work"
sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
if ! command -v aubiotrack >/dev/null 2>&1; then
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq aubio-tools >/dev/null
fi
songs=()
for set in sectoid muldjord; do
  if [ ! -d "$work/$set" ]; then
    (cd "$work" && apt-get download "fretsonfire-songs-$set" >/dev/null 2>&1 \
      && dpkg-deb -x "fretsonfire-songs-${set}"_*.deb "$set.part" && mv "$set.part" "$set")
  fi
  songs+=("$work/$set/usr/share/games/fretsonfire/data/songs/$set")
done
dotnet run --project bench/TugBeat.BeatBench -c Release -- "${songs[@]}" "$work/mix"
