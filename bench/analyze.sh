#!/usr/bin/env bash
# --analyze against aubiotrack on the same files, whole processes, side by side: the wall time of each (the best of
# three runs, taken in turn) for every OGG stem of the fetched songs, and the ratio of their sums. The songs are
# fetched as for bench/beats.sh; the game is published as the release packages are (ReadyToRun, one composite image).
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/songs.sh
need_aubio
fetch_songs sectoid muldjord
rid=$(dotnet --info | awk '/^ *RID:/ {print $2; exit}')
dotnet publish src/TugBeat/TugBeat.csproj -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
  -p:PublishReadyToRunComposite=true -o "$work/game" -v q -nologo >/dev/null
game="$work/game/tugbeat"
wall() { local t0 t1; t0=$(date +%s.%N); "$@" >/dev/null 2>&1 || true; t1=$(date +%s.%N); echo "$t1 - $t0" | bc; }
best() { printf '%s\n' "$@" | sort -g | head -1; }
printf '%-48s %8s %8s %6s\n' file ours aubio ratio
sum_ours=0; sum_aubio=0
while IFS= read -r -d '' file; do
  o=(); a=()
  for _ in 1 2 3; do
    o+=("$(wall "$game" --analyze "$file")")
    a+=("$(wall aubiotrack -i "$file")")
  done
  bo=$(best "${o[@]}"); ba=$(best "${a[@]}")
  sum_ours=$(echo "$sum_ours + $bo" | bc); sum_aubio=$(echo "$sum_aubio + $ba" | bc)
  printf '%-48s %8.3f %8.3f %6.2f\n' "$(basename "$(dirname "$file")")/$(basename "$file")" "$bo" "$ba" "$(echo "$bo / $ba" | bc -l)"
done < <(find "${songs[@]}" -name '*.ogg' -print0 | sort -z)
printf 'all files: ours %.3f s, aubiotrack %.3f s, ratio %.2f (target 1.0 or less)\n' "$sum_ours" "$sum_aubio" "$(echo "$sum_ours / $sum_aubio" | bc -l)"
