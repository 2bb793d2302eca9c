#!/usr/bin/env bash
# The start from the release package against two yardsticks published the same way (scripts/release-publish.sh):
# a hello world's whole run and a hello world that opens a raylib window as the game does, draws a frame and closes.
# The three run in turn, ROUNDS times (interleaved, so a busy machine weighs on each alike), on one X display
# (xvfb-run when there is none); the game runs as a player's second start (its data folder made by a first) with
# --startup-report. Printed: the medians, the game's time to the home screen without the start-up chain's own waits
# (0.5 s, 0.1 s, 0.5 s and 1 s of game time, 2.1 s in all) against each yardstick, and the median of each step.
#   bash bench/startup.sh [ROUNDS]     (default 9; TUGBEAT_PACKAGE=FILE.tar.gz uses that package instead of making one)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-9}
[[ "$rounds" =~ ^[1-9][0-9]*$ ]] || { echo "startup.sh: ROUNDS is a whole number from 1, not \"$rounds\"" >&2; exit 2; }

if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "startup.sh: no X display and no xvfb-run (bash scripts/test.sh installs it)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi

[ "$(uname -s)-$(uname -m)" = "Linux-x86_64" ] || { echo "startup.sh: measures the linux-x64 package only" >&2; exit 1; }
work=$(mktemp -d "${TMPDIR:-/tmp}/tugbeat-startup.XXXXXX")
trap 'rm -rf "$work"' EXIT

package=${TUGBEAT_PACKAGE:-}
if [ -z "$package" ]; then
  bash scripts/package.sh linux-x64 >/dev/null
  version=$(dotnet msbuild src/TugBeat/TugBeat.csproj -getProperty:Version)
  package=dist/tugbeat-$version-linux-x64.tar.gz
fi
tar -C "$work" -xzf "$package"
game=$(echo "$work"/tugbeat-*/tugbeat)
[ -x "$game" ] || { echo "startup.sh: no tugbeat in $package" >&2; exit 1; }

source scripts/release-publish.sh
release_publish bench/TugBeat.HelloConsole/TugBeat.HelloConsole.csproj linux-x64 "$work/hello"
release_publish bench/TugBeat.HelloWindow/TugBeat.HelloWindow.csproj linux-x64 "$work/hello-window"

# Milliseconds of one whole run of a command, its output dropped.
whole_run() {
  local start=$EPOCHREALTIME
  "$@" >/dev/null 2>&1 || { echo "startup.sh: $1 failed" >&2; exit 1; }
  awk -v s="$start" -v e="$EPOCHREALTIME" 'BEGIN { printf "%.1f\n", (e - s) * 1000 }'
}

data="$work/data"
"$game" --data-dir "$data" --mute --seconds 3 >/dev/null 2>&1
: > "$work/hello.ms"
: > "$work/window.ms"
: > "$work/report"
for _ in $(seq "$rounds"); do
  whole_run "$work/hello/hello" >> "$work/hello.ms"
  whole_run "$work/hello-window/hello-window" >> "$work/window.ms"
  "$game" --data-dir "$data" --seconds 2.6 --startup-report 2>&1 >/dev/null | grep '^startup: ' | tr '\n' '\t' >> "$work/report"
  echo >> "$work/report"
done

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) exit 1; print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
hello=$(median < "$work/hello.ms")
window=$(median < "$work/window.ms")
sed -n 's/.*home screen drawn \([0-9]*\) ms.*/\1/p' "$work/report" > "$work/home.ms"
[ "$(wc -l < "$work/home.ms")" -eq "$rounds" ] || { echo "startup.sh: the game did not report every start:" >&2; cat "$work/report" >&2; exit 1; }
home=$(median < "$work/home.ms")

echo "rounds $rounds, load average $(cut -d' ' -f1-3 /proc/loadavg)"
awk -v h="$hello" -v w="$window" -v g="$home" 'BEGIN {
  printf "hello world, whole run:          %7.1f ms\n", h
  printf "hello window, whole run:         %7.1f ms  (%.1fx hello world)\n", w, w / h
  printf "game to the home screen:         %7.1f ms\n", g
  printf "  without the chain'"'"'s 2.1 s waits: %7.1f ms  (%.1fx hello world, %.1fx hello window)\n", g - 2100, (g - 2100) / h, (g - 2100) / w
}'
echo "median of each step (ms):"
tr '\t' '\n' < "$work/report" | sed -n 's/^startup: runtime/runtime/p' | tr ',' '\n' | sed 's/^ *//' |
  awk '{ ms = $(NF - 1); $NF = ""; $(NF - 1) = ""; sub(/ +$/, ""); if (!($0 in seen)) { seen[$0] = 1; order[++n] = $0 } v[$0] = v[$0] " " ms }
       END { for (i = 1; i <= n; i++) print order[i] "\t" v[order[i]] }' |
  while IFS=$'\t' read -r step values; do
    printf '  %-40s %6s\n' "$step" "$(tr ' ' '\n' <<< "$values" | grep . | median)"
  done
