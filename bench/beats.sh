#!/usr/bin/env bash
# Real songs against aubiotrack, side by side: fetches Debian's fretsonfire-songs-sectoid and
# fretsonfire-songs-muldjord (their notes.mid give each song's tempo map) and aubio-tools, then runs the bench over
# all of them in one go.
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/songs.sh
if ! command -v aubiotrack >/dev/null 2>&1; then
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq aubio-tools >/dev/null
fi
fetch_songs sectoid muldjord
dotnet run --project bench/TugBeat.BeatBench -c Release -- "${songs[@]}" "$work/mix"
