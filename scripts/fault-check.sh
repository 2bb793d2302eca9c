#!/usr/bin/env bash
# Fault check of the saves, against the real game binary:
#  1. N times (first argument, default 200) a headless story autoplay that saves its profile is killed with
#     kill -9 at a random moment; then preferences.json (and its .bak) must parse and hold the last or the
#     previous saved profile, and the next start must play a battle at the saved level.
#  2. A table of damaged preference files (cut short, garbage, wrong types, too big, a folder in its place):
#     the exact bytes must be kept aside, the .bak used when good, a warning printed, no hang, no silent reset.
#  3. One battle on a read-only data folder must print only a handful of warning lines.
# Prints the counts and exits non-zero on any lost profile, silent reset, hang or failed check.
set -euo pipefail
cd "$(dirname "$0")/.."

N="${1:-200}"
if ! [[ "$N" =~ ^[0-9]+$ ]]; then
  echo "usage: scripts/fault-check.sh [N]   (N kills, a whole number; default 200)" >&2
  exit 2
fi

if ! command -v jq >/dev/null 2>&1; then
  sudo_cmd=()
  [ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq jq >/dev/null
fi

echo "fault-check: building (Release)"
dotnet build src/TugBeat -c Release -v quiet -nologo >/dev/null
BIN="$PWD/src/TugBeat/bin/Release/net10.0/tugbeat"
LEVELS=$(jq '.records | length' src/TugBeat/assets/Configs/ConfigBoss.json)

WORK=$(mktemp -d "${TMPDIR:-/tmp}/tugbeat-fault-check.XXXXXX")
MOUNTED=""
cleanup() {
  if [ -n "$MOUNTED" ]; then umount "$MOUNTED" 2>/dev/null || umount -l "$MOUNTED" 2>/dev/null || true; fi
  chmod -R u+w "$WORK" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

failures=0
fail() {
  echo "  FAIL: $*" >&2
  failures=$((failures + 1))
}

# The profile level held by a preference file, or nothing when it holds no readable profile.
saved_level() {
  jq -er '.texts.Data | fromjson | .playerInfo.level | numbers' "$1" 2>/dev/null || true
}

# The level of the last battle an autoplay run reported on standard output.
last_battle_level() {
  grep '^{' "$1" | tail -n 1 | jq -r '.level // empty' 2>/dev/null || true
}

next_level() {
  if [ "$1" -ge "$LEVELS" ]; then echo 1; else echo $(($1 + 1)); fi
}

# --- 1. kill -9 at random moments -------------------------------------------------------------------
play=(--headless --autoplay story --skill 1)
data="$WORK/kill"
mkdir -p "$data"

t0=$(date +%s%N)
timeout 60 "$BIN" "${play[@]}" --battles 3 --data-dir "$WORK/timing" --seed 1 >/dev/null 2>&1
t1=$(date +%s%N)
run_ms=$(((t1 - t0) / 1000000))
max_ms=$((run_ms + run_ms / 5 + 1))
echo "fault-check: a whole run takes ${run_ms} ms; killing at random within ${max_ms} ms, $N times"

kills=0 ended_first=0 lost=0
for ((i = 1; i <= N; i++)); do
  before=""
  [ -f "$data/preferences.json" ] && before=$(saved_level "$data/preferences.json")

  "$BIN" "${play[@]}" --battles 3 --data-dir "$data" --seed "$i" >"$WORK/out" 2>"$WORK/err" &
  pid=$!
  delay_ms=$(((RANDOM * 32768 + RANDOM) % max_ms))
  sleep "$(printf '%d.%03d' $((delay_ms / 1000)) $((delay_ms % 1000)))"
  if kill -9 "$pid" 2>/dev/null; then kills=$((kills + 1)); else ended_first=$((ended_first + 1)); fi
  wait "$pid" 2>/dev/null || true

  problem=""
  if grep -q '^warning:' "$WORK/err"; then
    problem="the killed run warned: $(grep -m1 '^warning:' "$WORK/err")"
  elif [ ! -e "$data/preferences.json" ]; then
    [ -n "$before" ] && problem="preferences.json is gone"
  elif ! jq -e . "$data/preferences.json" >/dev/null 2>&1; then
    problem="preferences.json does not parse"
  elif [ -e "$data/preferences.json.bak" ] && ! jq -e . "$data/preferences.json.bak" >/dev/null 2>&1; then
    problem="preferences.json.bak does not parse"
  else
    now=$(saved_level "$data/preferences.json")
    played=$(last_battle_level "$WORK/out")
    ref="${played:-$before}"
    if [ -z "$now" ]; then
      [ -n "$before" ] && problem="the saved profile is gone"
    elif [ -n "$ref" ] && [ "$now" != "$ref" ] && [ "$now" != "$(next_level "$ref")" ]; then
      problem="level $now saved, but the last or previous saved profile has level $ref or $(next_level "$ref")"
    fi
  fi

  # The next start must play, at the level that was saved.
  if [ -z "$problem" ]; then
    saved=""
    [ -f "$data/preferences.json" ] && saved=$(saved_level "$data/preferences.json")
    if ! timeout 60 "$BIN" "${play[@]}" --battles 1 --data-dir "$data" --seed "$i" >"$WORK/out2" 2>"$WORK/err2"; then
      problem="the next start failed: $(tail -n 1 "$WORK/err2")"
    elif grep -q '^warning:' "$WORK/err2"; then
      problem="the next start warned: $(grep -m1 '^warning:' "$WORK/err2")"
    elif [ -n "$saved" ] && [ "$(last_battle_level "$WORK/out2")" != "$saved" ]; then
      problem="the next start played level $(last_battle_level "$WORK/out2"), not the saved $saved"
    fi
  fi

  if [ -n "$problem" ]; then
    lost=$((lost + 1))
    fail "kill $i after ${delay_ms} ms: $problem"
    mkdir -p "$WORK/lost-$i" && cp -a "$data/." "$WORK/out" "$WORK/err" "$WORK/lost-$i/" 2>/dev/null || true
    rm -rf "$data" && mkdir -p "$data"
  fi
  if ((i % 100 == 0)); then echo "fault-check: $i of $N runs killed or ended, $lost profile(s) lost so far"; fi
done

# --- 2. damaged preference files ------------------------------------------------------------------
profile() { printf '{\\"playerInfo\\":{\\"name\\":\\"Kim\\",\\"level\\":%d,\\"levelChallenge\\":2}}' "$1"; }
GOOD_BAK="{\"ints\":{\"CountStart\":7},\"texts\":{\"Data\":\"$(profile 5)\"}}"
GOOD_MAIN="{\"ints\":{\"CountStart\":8},\"texts\":{\"Data\":\"$(profile 6)\"}}"

# Writes the damaged file for a case; the folder already holds the good file and backup.
damage() {
  local kind="$1" f="$2/preferences.json"
  case "$kind" in
    cut-1) head -c 1 <<<"$GOOD_MAIN" >"$f" ;;
    cut-12) head -c 12 <<<"$GOOD_MAIN" >"$f" ;;
    cut-half) head -c $((${#GOOD_MAIN} / 2)) <<<"$GOOD_MAIN" >"$f" ;;
    cut-last) printf '%s' "${GOOD_MAIN:0:$((${#GOOD_MAIN} - 1))}" >"$f" ;;
    empty) : >"$f" ;;
    garbage) head -c 300 /dev/urandom >"$f" ;;
    zeros) head -c 4096 /dev/zero >"$f" ;;
    list) printf '[1,2,3]' >"$f" ;;
    too-big) { printf '{"texts":{"Data":"'; head -c $((17 * 1024 * 1024)) /dev/zero | tr '\0' a; printf '"}}'; } >"$f" ;;
    both-damaged) printf '{"ints":{' >"$f"; head -c 100 /dev/urandom >"$2/preferences.json.bak" ;;
    wrong-count) printf '{"ints":{"CountStart":"abc"},"texts":{"Data":"%s"}}' "$(profile 6)" >"$f" ;;
    wrong-data) printf '{"ints":{"CountStart":8},"texts":{"Data":5}}' >"$f" ;;
    profile-null) printf '{"ints":{"CountStart":8},"texts":{"Data":"{\\"playerInfo\\":null}"}}' >"$f" ;;
    profile-level-text) printf '{"ints":{"CountStart":8},"texts":{"Data":"{\\"playerInfo\\":{\\"name\\":\\"Kim\\",\\"level\\":\\"six\\",\\"levelChallenge\\":2}}"}}' >"$f" ;;
    folder) rm -f "$f" && mkdir -p "$f" && echo mine >"$f/note" ;;
  esac
}

# The level the case's next battle must play, and what must be on standard error.
expect_level() {
  case "$1" in
    wrong-count) echo 6 ;;
    both-damaged | profile-null | profile-level-text) echo 1 ;;
    *) echo 5 ;;
  esac
}
expect_warning() {
  case "$1" in
    wrong-count) echo '"CountStart" holds "abc", not a whole number' ;;
    wrong-data) echo "the backup's value is used" ;;
    both-damaged) echo 'starting with empty preferences' ;;
    profile-null) echo 'the saved profile holds null as playerInfo' ;;
    profile-level-text) echo 'level is "six", not a whole number' ;;
    folder) echo 'is a folder, not a file' ;;
    *) echo 'restored from the backup' ;;
  esac
}

cases=(cut-1 cut-12 cut-half cut-last empty garbage zeros list too-big both-damaged wrong-count wrong-data profile-null profile-level-text folder)
damaged=0 silent=0 hangs=0
for kind in "${cases[@]}"; do
  d="$WORK/damaged-$kind"
  mkdir -p "$d"
  printf '%s' "$GOOD_BAK" >"$d/preferences.json.bak"
  printf '%s' "$GOOD_MAIN" >"$d/preferences.json"
  damage "$kind" "$d"
  [ -f "$d/preferences.json" ] && cp "$d/preferences.json" "$WORK/original-$kind"
  damaged=$((damaged + 1))

  set +e
  timeout 60 "$BIN" "${play[@]}" --battles 1 --data-dir "$d" --seed 1 >"$WORK/out" 2>"$WORK/err"
  rc=$?
  set -e
  if [ "$rc" -eq 124 ]; then
    hangs=$((hangs + 1))
    fail "$kind: the game did not finish within 60 s"
    continue
  fi
  [ "$rc" -eq 0 ] || fail "$kind: exit code $rc ($(tail -n 1 "$WORK/err"))"
  if ! grep -q '^warning:' "$WORK/err"; then
    silent=$((silent + 1))
    fail "$kind: no warning at all"
    continue
  fi
  want=$(expect_warning "$kind")
  grep -qF -- "$want" "$WORK/err" || fail "$kind: no warning saying '$want'; got: $(grep '^warning:' "$WORK/err" | head -n 3)"
  played=$(last_battle_level "$WORK/out")
  [ "$played" = "$(expect_level "$kind")" ] || fail "$kind: played level '$played', expected $(expect_level "$kind")"

  # The damaged bytes are kept: moved aside whole (or, for a partly wrong file, copied), and named in the warning.
  case "$kind" in
    folder)
      [ "$(cat "$d/preferences.json/note" 2>/dev/null)" = mine ] || fail "folder: the folder in the file's place was touched"
      ;;
    profile-null | profile-level-text)
      [ -f "$d/Data.corrupt.json" ] || fail "$kind: the bad profile text was not kept aside"
      ;;
    *)
      copy=$(ls "$d"/preferences.json.corrupt-* 2>/dev/null | head -n 1 || true)
      if [ -z "$copy" ]; then
        fail "$kind: no preferences.json.corrupt-* copy"
      else
        cmp -s "$copy" "$WORK/original-$kind" || fail "$kind: the copy aside differs from the damaged file"
        grep -qF -- "$copy" "$WORK/err" || fail "$kind: the warning does not say where the copy is"
      fi
      jq -e . "$d/preferences.json" >/dev/null 2>&1 || fail "$kind: the file saved after the run does not parse"
      ;;
  esac
done

# --- 3. one battle on a read-only data folder ------------------------------------------------------
# Runs one battle with the given preference file on a folder that refuses writes; output in $WORK/out, $WORK/err.
read_only_battle() {
  local ro="$WORK/read-only-$2"
  mkdir -p "$ro"
  if [ "$(id -u)" -eq 0 ] && mount -t tmpfs -o size=1m tmpfs "$ro" 2>/dev/null; then
    MOUNTED="$ro"
    printf '%s' "$1" >"$ro/preferences.json"
    mount -o remount,ro "$ro"
    how="read-only tmpfs"
  else
    printf '%s' "$1" >"$ro/preferences.json"
    chmod 555 "$ro"
    how="folder without write permission"
  fi
  set +e
  timeout 120 "$BIN" "${play[@]}" --battles 1 --data-dir "$ro" --seed 1 >"$WORK/out" 2>"$WORK/err"
  ro_rc=$?
  set -e
  if [ -n "$MOUNTED" ]; then umount "$MOUNTED" && MOUNTED=""; fi
}

read_only_battle "$GOOD_MAIN" good
ro_warnings=$(grep -c '^warning:' "$WORK/err" || true)
ro_lines=$(wc -l <"$WORK/err")
[ "$ro_rc" -eq 0 ] || fail "read-only folder: exit code $ro_rc"
[ "$(last_battle_level "$WORK/out")" = 6 ] || fail "read-only folder: the battle did not play the stored level"
[ "$ro_lines" -le 5 ] || fail "read-only folder: $ro_lines lines on standard error in one battle"

# A bad profile on a read-only folder cannot be copied to a file: the game says so and plays a fresh profile.
read_only_battle '{"ints":{"CountStart":8},"texts":{"Data":"{\"playerInfo\":null}"}}' bad-profile
[ "$ro_rc" -eq 0 ] || fail "bad profile on a read-only folder: exit code $ro_rc"
[ "$(last_battle_level "$WORK/out")" = 1 ] || fail "bad profile on a read-only folder: no battle on a fresh profile"
grep -qF 'could not be written to a file' "$WORK/err" || fail "bad profile on a read-only folder: no warning that the copy could not be written"

echo "kills tried: $kills (runs that ended before their kill: $ended_first)"
echo "profiles lost: $lost"
echo "damaged files tried: $damaged"
echo "silent resets: $silent"
echo "hangs: $hangs"
echo "warning lines in one battle on a read-only data folder ($how): $ro_warnings (all lines on standard error: $ro_lines)"
if [ "$failures" -gt 0 ]; then
  echo "fault-check: $failures check(s) failed" >&2
  exit 1
fi
echo "fault-check: all checks passed"
