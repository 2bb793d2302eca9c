#!/usr/bin/env bash
# Charts from the music against the charts people made for the same songs: fetches Debian's fretsonfire-songs-sectoid
# and fretsonfire-songs-muldjord (each song's notes.mid holds a guitar chart at Medium, Hard and Expert), makes our three
# difficulties from the mixed stems and prints onset F, precision and recall at ±70 ms, the density ratio, the 8-second
# density correlation, the lane agreement and the mean offset of the matched notes, song by song and on average per song
# set, beside the beat-grid chart. Two sets by two charters: a change that helps one and not the other fits the one.
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/songs.sh
fetch_songs sectoid muldjord
dotnet run --project bench/TugBeat.BeatBench -c Release -- --charts "${songs[@]}"
