#!/usr/bin/env bash
# The song library's figures (release build): the first scan of 2,000 tagged songs (1,000 FLAC, 1,000 WAV) in
# files per second; a rescan of an unchanged 10,000-file folder against `find DIR -type f -printf '%s %T@\n'` of
# the same folder (median of 5 each); search and sort over those 10,000 songs (bench/TugBeat.LibraryBench); and,
# under Xvfb, the YOUR MUSIC screen's median frame time with the 10,000 songs against 10 while scrolling.
# Usage: bash bench/library.sh [WORK_DIR]   (default: a fresh folder under /tmp, removed at the end)
set -euo pipefail
cd "$(dirname "$0")/.."
work=${1:-$(mktemp -d "${TMPDIR:-/tmp}/tugbeat-library-bench.XXXXXX")}
[ $# -ge 1 ] || trap 'rm -rf "$work"' EXIT
mkdir -p "$work"
dotnet build src/TugBeat/TugBeat.csproj -c Release -v q -nologo >/dev/null
dotnet build bench/TugBeat.LibraryBench/TugBeat.LibraryBench.csproj -c Release -v q -nologo >/dev/null
game=src/TugBeat/bin/Release/net10.0/tugbeat
median() { sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

# Tagged WAV files: a click track of SECONDS with RIFF INFO title, artist and album.
make_wavs() { # folder, count, seconds, prefix
  python3 - "$@" <<'PY'
import os, struct, sys, math
folder, count, seconds, prefix = sys.argv[1], int(sys.argv[2]), float(sys.argv[3]), sys.argv[4]
rate = 8000
frames = int(rate * seconds)
pcm = b''.join(struct.pack('<h', int(20000 * math.exp(-((i % 4000) / 80.0)) * math.sin(i / 10.0))) for i in range(frames))
for n in range(count):
    info = b''
    for tag, text in ((b'INAM', f'{prefix} song {n}'), (b'IART', f'Artist {n % 97}'), (b'IPRD', f'Album {n % 211}')):
        data = text.encode() + b'\0'
        if len(data) % 2: data += b'\0'
        info += tag + struct.pack('<I', len(data)) + data
    fmt = struct.pack('<HHIIHH', 1, 1, rate, rate * 2, 2, 16)
    body = b'WAVE' + b'fmt ' + struct.pack('<I', 16) + fmt + b'data' + struct.pack('<I', len(pcm)) + pcm + b'LIST' + struct.pack('<I', len(info) + 4) + b'INFO' + info
    sub = os.path.join(folder, f'd{n % 50:02}')
    os.makedirs(sub, exist_ok=True)
    with open(os.path.join(sub, f'{prefix}{n:05}.wav'), 'wb') as f:
        f.write(b'RIFF' + struct.pack('<I', len(body)) + body)
PY
}

# The folders are made once per WORK_DIR; every index is made anew.
rm -rf "$work"/data-* "$work"/frames-*
if [ ! -d "$work/first" ]; then
  echo "making 2,000 tagged songs ..." >&2
  make_wavs "$work/first" 1000 30 wav
  make_wavs "$work/one" 1 30 flacsrc
  flac -s -f -o "$work/one.flac" "$work/one/d00/flacsrc00000.wav"
  for n in $(seq 0 999); do
    d="$work/first/f$((n % 50))"; mkdir -p "$d"; f="$d/flac$n.flac"
    cp "$work/one.flac" "$f"
    metaflac --remove-all-tags --set-tag="TITLE=Flac song $n" --set-tag="ARTIST=Artist $((n % 97))" --set-tag="ALBUM=Album $((n % 211))" "$f"
  done
  sync
fi
first=$("$game" --data-dir "$work/data-first" --library scan --music "$work/first")
echo "first scan of 2,000 tagged files: $first"
python3 -c "import json,sys; r=json.loads(sys.argv[1]); print(f\"  {r['files'] / r['seconds']:.0f} files per second\")" "$first"

if [ ! -d "$work/big" ]; then
  echo "making 10,000 small tagged songs ..." >&2
  make_wavs "$work/big" 10000 0.5 big
fi
"$game" --data-dir "$work/data-big" --library scan --music "$work/big" >/dev/null
scan_in=(); scan_wall=(); find_wall=()
for i in 1 2 3 4 5; do
  find "$work/big" -type f -printf '%s %T@\n' > /dev/null
  t0=$(date +%s.%N); find "$work/big" -type f -printf '%s %T@\n' > /dev/null; t1=$(date +%s.%N)
  find_wall+=("$(echo "$t1 - $t0" | bc -l)")
  t0=$(date +%s.%N); line=$("$game" --data-dir "$work/data-big" --library scan --music "$work/big"); t1=$(date +%s.%N)
  scan_wall+=("$(echo "$t1 - $t0" | bc -l)")
  scan_in+=("$(python3 -c "import json,sys; print(json.loads(sys.argv[1])['seconds'])" "$line")")
done
f=$(printf '%s\n' "${find_wall[@]}" | median); s=$(printf '%s\n' "${scan_in[@]}" | median); w=$(printf '%s\n' "${scan_wall[@]}" | median)
echo "rescan of an unchanged 10,000-file folder: last line $line"
echo "  find: $f s; the scan itself: $s s ($(echo "$s / $f" | bc -l | cut -c1-5)x); the whole command with the runtime's start: $w s ($(echo "$w / $f" | bc -l | cut -c1-5)x)"

echo "in a warm process (as the game rescans), and search and sort over the 10,000 songs:"
dotnet bench/TugBeat.LibraryBench/bin/Release/net10.0/TugBeat.LibraryBench.dll "$work/data-big" "$work/big" | sed 's/^/  /'

echo "frame time of YOUR MUSIC, scrolling (Xvfb, uncapped):"
[ -d "$work/small" ] || { mkdir -p "$work/small"; make_wavs "$work/small" 10 6 small; }
keys="$work/keys.txt"
{ echo "3.0 Enter"; echo "3.5 4"; for t in $(seq 6 0.25 19); do echo "$t Down"; done; } > "$keys"
for set in small big; do
  data="$work/frames-$set"; mkdir -p "$data"
  echo "{\"musicFolder\":\"$work/$set\"}" > "$data/settings.json"
  # The big set opens on its index as a player's second visit does; its rescan runs meanwhile, as it would.
  if [ "$set" = big ]; then cp "$work/data-big/library.db" "$data/"; fi
  out=$(xvfb-run -a -s "-screen 0 1280x720x24" "$game" --data-dir "$data" --ads fail --mute --input "$keys" --seconds 20 --stats --uncapped 2>&1 | grep '^frames:' | tail -1)
  echo "  $set ($(ls -R "$work/$set" | grep -c '\.wav$') songs): $out"
done
