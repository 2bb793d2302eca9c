#!/usr/bin/env bash
# Real songs against aubiotrack, side by side: fetches Debian's fretsonfire-songs-sectoid and
# fretsonfire-songs-muldjord (their notes.mid give each song's tempo map) and aubio-tools, then runs the bench over
# all of them in one go.
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/songs.sh
need_aubio
fetch_songs sectoid muldjord
dotnet run --project bench/TugBeat.BeatBench -c Release -- "${songs[@]}" "$work/mix"
