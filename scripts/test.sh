#!/usr/bin/env bash
# Runs every test on a fresh machine: installs what the window tests need (Xvfb, xauth, xdotool) and the
# audio encoders the song tests use (flac, oggenc, lame),
# then runs the whole suite under a virtual X display.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The FLAC decoder is checked against the reference tool; OGG and MP3 songs are made by their encoders.
command -v flac >/dev/null 2>&1 || need+=(flac)
command -v oggenc >/dev/null 2>&1 || need+=(vorbis-tools)
command -v lame >/dev/null 2>&1 || need+=(lame)
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=()
  [ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq "${need[@]}" >/dev/null
fi

xvfb-run -a -s "-screen 0 1280x720x24" dotnet test TugBeat.slnx "$@"
