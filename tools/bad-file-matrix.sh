#!/usr/bin/env bash
# Starts the real game on bad files of each kind and prints, for each, the exit code, the wall
# time from start to exit and the peak memory (a headless start of the menu that quits before its
# first frame, so the figures are the start-up's):
#   tools/bad-file-matrix.sh
# The unreadable cases run the game as "nobody" when this runs as root (root reads anything).
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dll="$root/desktop/bin/Release/net10.0/zorvak.dll"
[ -f "$dll" ] || dotnet build "$root/desktop/Zorvak.Desktop.csproj" -c Release -v quiet -nologo >&2
work=$(mktemp -d)
chmod 755 "$work"
trap 'rm -rf "$work"' EXIT
as_other=()
if [ "$(id -u)" = 0 ] && command -v setpriv >/dev/null; then as_other=(setpriv --reuid=65534 --regid=65534 --clear-groups env HOME=/tmp); fi

valid_store() {  # valid_store FILE BYTES: a real progress file of about BYTES bytes
  python3 - "$1" "$2" <<'PY'
import json, sys
path, size = sys.argv[1], int(sys.argv[2])
n = max(1, size // 10_000)
entries = {f"text.{i}": {"string": "x" * 9_970} for i in range(n)}
entries["moneys_save"] = {"int": 500}
open(path, "w").write(json.dumps({"format": "zorvak-progress", "version": 1, "entries": entries}))
PY
}

# make KIND PATH: puts a bad file of that kind at PATH
make() {
  case "$1" in
    none) ;;
    good) valid_store "$2" 20000 ;;
    empty) : > "$2" ;;
    binary) head -c 4096 /dev/urandom > "$2" ;;
    "link to /dev/zero") ln -s /dev/zero "$2" ;;
    fifo) mkfifo "$2" ;;
    folder) mkdir "$2" ;;
    "valid, 15 MB") valid_store "$2" 15000000 ;;
    "valid, 100 MB") valid_store "$2" 100000000 ;;
    unreadable) echo '{}' > "$2"; chmod 000 "$2" ;;
  esac
}

row() {  # row WHAT KIND COMMAND...
  local what=$1 kind=$2; shift 2
  local out
  out=$( { /usr/bin/time -f "TIME %e %M" timeout 60 "$@" >/dev/null 2>"$work/err"; echo "EXIT $?"; } 2>&1 )
  local code secs kb
  code=$(echo "$out" | awk '/^EXIT/ {print $2}')
  read -r secs kb < <(grep '^TIME' "$work/err" | awk '{print $2, $3}')
  local said
  said=$(grep -v '^TIME\|^profile folder\|^random seed' "$work/err" | head -1 | cut -c1-110)
  printf '| %-9s | %-18s | %4s | %6.2f s | %5d MB | %s\n' "$what" "$kind" "$code" "$secs" $((kb / 1024)) "$said"
}

echo "| file      | kind               | exit | start-up | peak    | first line on stderr"
for kind in none good empty binary "link to /dev/zero" fifo folder "valid, 15 MB" "valid, 100 MB" unreadable; do
  p="$work/p-${kind//[^a-z0-9]/_}"; mkdir -p "$p"; chmod 777 "$p"
  make "$kind" "$p/progress.json"
  runner=(); [ "$kind" = unreadable ] && runner=("${as_other[@]}")
  row progress "$kind" "${runner[@]}" dotnet "$dll" --headless --scene 1 --quit-after 0 --profile "$p"
done
for option in script settings; do
  for kind in good empty binary "link to /dev/zero" fifo folder "valid, 15 MB" unreadable; do
    f="$work/$option-${kind//[^a-z0-9]/_}"
    case "$kind" in
      good) if [ $option = script ]; then echo "0.1 quit" > "$f"; else echo '{"store_web_page":"https://store.test/"}' > "$f"; fi ;;
      *) make "$kind" "$f" ;;
    esac
    [ -e "$f" ] && chmod o+r "$f" 2>/dev/null; [ "$kind" = unreadable ] && chmod 000 "$f"
    p="$work/profile-$option-${kind//[^a-z0-9]/_}"; mkdir -p "$p"; chmod 777 "$p"
    runner=(); [ "$kind" = unreadable ] && runner=("${as_other[@]}")
    row "$option" "$kind" "${runner[@]}" dotnet "$dll" --headless --scene 1 --quit-after 0 --profile "$p" "--$option" "$f"
  done
done
