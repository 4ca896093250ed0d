#!/usr/bin/env bash
# Kills the real game with SIGKILL at random moments while it plays, then checks what it left:
#   tools/kill-test.sh [RUNS] [MAX_DELAY_SECONDS]
# Each round starts the city headless from the previous round's progress, drives a scripted
# walk (walking, turning, jumping, getting in and out of the car, picking up coins), and kills it
# after a random delay. A second, clean start must then read the file without moving anything
# aside, find the positions inside the city, and find at least the money the last check saw.
set -uo pipefail
runs=${1:-200}
max_delay=${2:-8}
root=$(cd "$(dirname "$0")/.." && pwd)
dll="$root/desktop/bin/Release/net10.0/zorvak.dll"
[ -f "$dll" ] || dotnet build "$root/desktop/Zorvak.Desktop.csproj" -c Release -v quiet -nologo >&2
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
profile="$work/profile"

python3 - "$work/play.txt" <<'PY'
import random, sys
r = random.Random(7); t = 0.5; out = []
while t < 3000:
    k = r.choice("AD")
    out += [f"{t:.2f} hold W", f"{t+1.5:.2f} tap F", f"{t+2:.2f} hold {k}", f"{t+3:.2f} release {k}",
            f"{t+3.5:.2f} tap Space", f"{t+5:.2f} release W", f"{t+5.2:.2f} tap F"]
    t += 6
open(sys.argv[1], "w").write("\n".join(out) + "\n")
PY

failures=0 saved=0 money=0
for ((i = 1; i <= runs; i++)); do
  delay=$(python3 -c "import random; print(round(random.uniform(0.2, $max_delay), 3))")
  dotnet "$dll" --headless --scene 2 --profile "$profile" --script "$work/play.txt" --quit-after 3000 >/dev/null 2>&1 &
  pid=$!
  sleep "$delay"
  kill -9 "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null

  err=$(dotnet "$dll" --headless --scene 2 --profile "$profile" --quit-after 0 --state-out "$work/state.json" 2>&1 >/dev/null)
  verdict=$(python3 - "$work/state.json" "$profile" "$money" <<'PY'
import json, math, os, sys
state, profile, money = sys.argv[1], sys.argv[2], int(sys.argv[3])
broken = [f for f in os.listdir(profile) if ".broken-" in f]
if broken: print("moved aside: " + " ".join(broken)); sys.exit()
p = {k: v["value"] for k, v in json.load(open(state))["prefs"].items()}
for who in ("player", "maincar"):
    if who + "_posX" not in p: continue
    x, z = float(p[who + "_posX"]), float(p[who + "_posZ"])
    if not (math.isfinite(x) and math.isfinite(z) and 600 <= x <= 1400 and 600 <= z <= 1200):
        print(f"{who} stored at {x}, {z}"); sys.exit()
m = int(p.get("moneys_save", 0))
if m < money: print(f"money went from {money} to {m}"); sys.exit()
print(f"ok {m} {'saved' if 'maincar_posX' in p else 'unsaved'}")
PY
)
  case "$verdict" in
    ok*) money=$(echo "$verdict" | cut -d' ' -f2); [[ "$verdict" == *" saved" ]] && saved=$((saved + 1)) ;;
    *) failures=$((failures + 1)); echo "round $i (killed after ${delay}s): $verdict" ;;
  esac
  if [ -n "$err" ]; then failures=$((failures + 1)); echo "round $i (killed after ${delay}s): the next start said: $err"; fi
done
echo "$runs kills, $failures failures; positions on disk after $saved of them; money reached $money"
[ "$failures" -eq 0 ]
