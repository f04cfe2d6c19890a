#!/usr/bin/env bash
# Drives the free car on the autopilot over seeds x modes (5 minutes each unless FRAMES is set), a few runs at a
# time, and prints one table row per mode: mean speed, distance, run length, near misses per km and how runs end
# (ends in the first minute, and of those the ones that are not a win at the finish line or the combo target).
#   scripts/autopilot-table.sh [SEEDS=20] [JOBS=3]        FRAMES=18000 SCENE=1 MODES="0 1 2 3" by default
set -euo pipefail
cd "$(dirname "$0")/.."
seeds=${1:-20}; jobs=${2:-3}; frames=${FRAMES:-18000}; scene=${SCENE:-1}; modes=${MODES:-0 1 2 3}
dotnet build src/Velorin.Desktop -c Release -nologo -v q -clp:ErrorsOnly >&2
out=$(mktemp -d)
for mode in $modes; do for seed in $(seq 1 "$seeds"); do echo "$mode $seed"; done; done |
  xargs -P "$jobs" -n 2 sh -c 'prof=$(mktemp -d); dotnet src/Velorin.Desktop/bin/Release/net10.0/Velorin.dll --headless --profile "$prof" \
    --frames '"$frames"' --seed "$1" --scene '"$scene"' --mode "$0" 2>/dev/null | tail -1 > '"$out"'/run-$0-$1.json; rm -rf "$prof"'
python3 - "$out" <<'PY'
import json, sys, glob, collections
rows = collections.defaultdict(list)
for f in glob.glob(sys.argv[1] + "/run-*.json"):
    try: rows[json.load(open(f))["mode"]].append(json.load(open(f)))
    except Exception as e: print("unreadable", f, e, file=sys.stderr)
print("| mode | runs | mean km/h | distance km | run length s | near misses/km | ended in 1st min | of them lost | endings |")
print("| --- | --- | --- | --- | --- | --- | --- | --- | --- |")
for mode in ["OneWay", "TwoWay", "TimeAttack", "Bomb"]:
    r = rows.get(mode, [])
    if not r: continue
    secs = [x["frames"] / 60 for x in r]; dist = [x["distance"] for x in r]
    kmh = sum(dist) / (sum(secs) / 3600)
    nm = sum(x["nearMisses"] for x in r) / max(sum(dist), 1e-6)
    early = sum(1 for x, s in zip(r, secs) if x["endedBy"] != "frames" and s < 60)
    # Reaching the finish line (or the combo target) is a win, not an early loss.
    lost = sum(1 for x, s in zip(r, secs) if x["endedBy"] not in ("frames", "finish", "combo") and s < 60)
    ends = collections.Counter(x["endedBy"] for x in r)
    print(f"| {mode} | {len(r)} | {kmh:.0f} | {sum(dist)/len(r):.2f} | {sum(secs)/len(r):.0f} | {nm:.1f} | {early}/{len(r)} | {lost}/{len(r)} | "
          + ", ".join(f"{k} {v}" for k, v in sorted(ends.items())) + " |")
PY
rm -rf "$out"
