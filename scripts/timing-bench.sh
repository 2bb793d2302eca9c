#!/usr/bin/env bash
# The timing benchmark (not a test: it prints figures). In a window under Xvfb: the error between a real X key press
# and the moment the game gives it (60 and 144 fps caps, uncapped; in a battle, whose frames under Xvfb's software
# renderer take most of a 60th of a second, and with the engine alone); the sound's latency through a paced PulseAudio
# null sink (a sound the game starts, and a click answering a key press) beside the code's own figures: the heard
# clock's error against the sink's monitor, what waits between the mix and the device, what the device holds; the music's
# speed on that sink and on a device that takes data at once (ALSA's null device); the battle screen's frame time
# (--stats); and headless battle throughput (10 and 1,000 story battles).
#
#   bash scripts/timing-bench.sh [COMMIT]
#
# With COMMIT, the game and engine of that commit are measured (the bench itself comes from this tree), for a
# before/after comparison. Figures go to standard output; TIMING_BENCH_BATTLES=K changes the long throughput run.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
commit=${1:-}
battles=${TIMING_BENCH_BATTLES:-1000}
work=$(mktemp -d /tmp/tugbeat-timing-bench.XXXXXX)

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=()
  [ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq "${need[@]}" >/dev/null
fi

src=$repo
defines=()
if [ -n "$commit" ]; then
  src=$work/tree
  mkdir -p "$src"
  git -C "$repo" archive "$commit" | tar -x -C "$src"
  rm -rf "$src/bench/TugBeat.TimingBench"
  cp -r "$repo/bench/TugBeat.TimingBench" "$src/bench/"
  rm -rf "$src/bench/TugBeat.TimingBench/bin" "$src/bench/TugBeat.TimingBench/obj"
  # An engine from before presses had stamps: the bench reads frames instead.
  grep -q "KeyPresses" "$src/src/TugBeat.Engine/Input/InputState.cs" || defines=("-p:DefineConstants=BEFORE")
fi

echo "== building ${commit:-this tree}"
dotnet build "$src/bench/TugBeat.TimingBench" -c Release -o "$work/bench" -v q -nologo "${defines[@]}" >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
dotnet build "$src/src/TugBeat" -c Release -o "$work/game" -v q -nologo >>"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
bench=$work/bench/TugBeat.TimingBench
game=$work/game/tugbeat
x() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }

echo "== press to stamp, real X key events: in a two-player battle, then the engine alone (frames with no work)"
for cap in 60 144 0; do x "$bench" press "$cap" 150; done
for cap in 60 144 0; do x "$bench" bare "$cap" 150; done

echo "== sound through a paced PulseAudio null sink"
pulse=$work/pulse
mkdir -p "$pulse"
XDG_RUNTIME_DIR=$pulse HOME=$pulse pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
  -L "module-native-protocol-unix socket=$pulse/native auth-anonymous=1" \
  -L "module-null-sink sink_name=bench rate=44100" >"$work/pulse.log" 2>&1 &
pulse_pid=$!
export PULSE_SERVER=unix:$pulse/native
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink bench
x "$bench" audio bench.monitor
x "$bench" speed 20 | sed 's/default device/paced null sink/'
kill "$pulse_pid"; wait "$pulse_pid" 2>/dev/null || true
unset PULSE_SERVER

echo "== a device that takes data at once (ALSA null)"
alsa=$work/alsa
mkdir -p "$alsa"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$alsa/.asoundrc"
HOME=$alsa PULSE_SERVER=unix:$alsa/none x "$bench" speed 20 | sed 's/default device/take-at-once device/'

echo "== battle screen frame time (--stats)"
data=$work/data
mkdir -p "$data"
x "$game" --battle pvp --seconds 30 --stats --uncapped --mute --data-dir "$data" 2>&1 | grep -E "^frames" | sed 's/^/uncapped: /'
printf '{"display":{"vsync":false,"fpsCap":60}}' >"$data/settings.json"
x "$game" --battle pvp --seconds 30 --stats --mute --data-dir "$data" 2>&1 | grep -E "^frames" | sed 's/^/60 cap:    /'

echo "== headless throughput (story, seed 3)"
for k in 10 "$battles"; do
  start=$(date +%s.%N)
  "$game" --headless --autoplay story --battles "$k" --seed 3 --data-dir "$work/h$k" >/dev/null 2>&1
  end=$(date +%s.%N)
  awk -v k="$k" -v s="$start" -v e="$end" 'BEGIN { printf "%d battles: %.2f s, %.2f battles/s\n", k, e - s, k / (e - s) }'
done
rm -rf "$work"
