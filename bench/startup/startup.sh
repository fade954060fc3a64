#!/usr/bin/env bash
# Cold starts of the desktop game: time from process start to the first frame and to the main menu's first
# frame, as `--log` prints them. Each run is a new process with a fresh preference file.
# usage: bench/startup/startup.sh [RUNS] [BUILD_DIR ...]   (default 10 runs of src/Keepfall.Desktop/bin/Release/net10.0)
# Several build folders are run interleaved (A B A B ...), so that a busy machine weighs on all alike.
set -u
runs=${1:-10}
shift || true
root=$(cd "$(dirname "$0")/../.." && pwd)
dirs=("$@")
[ ${#dirs[@]} -eq 0 ] && dirs=("$root/src/Keepfall.Desktop/bin/Release/net10.0")
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

for ((i = 1; i <= runs; i++)); do
  for d in "${dirs[@]}"; do
    key=$(echo "$d" | md5sum | cut -c1-8)
    out=$(timeout 60 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$d/Keepfall.Desktop.dll" --log --frames 400 \
          --prefs "$tmp/prefs-$key-$i.txt" 2>/dev/null)
    first=$(sed -n 's/^first frame drawn \([0-9]*\) ms.*/\1/p' <<<"$out")
    menu=$(sed -n "s/^scene 'menu' first drawn \([0-9]*\) ms.*/\1/p" <<<"$out")
    splash=$(sed -n "s/^scene 'splash' first drawn \([0-9]*\) ms.*/\1/p" <<<"$out")
    echo "${first:-NA} ${menu:-NA} ${splash:-NA}" >>"$tmp/$key"
  done
done

for d in "${dirs[@]}"; do
  key=$(echo "$d" | md5sum | cut -c1-8)
  echo "$d"
  python3 - "$tmp/$key" <<'PY'
import statistics, sys
rows = [line.split() for line in open(sys.argv[1])]
def stat(name, values):
    v = [x for x in values if x is not None]
    if not v:
        print(f"  {name:<18} no figures"); return
    print(f"  {name:<18} median {statistics.median(v):6.0f} ms  max {max(v):6.0f} ms  ({len(v)} of {len(rows)} runs)")
num = lambda x: None if x == "NA" else int(x)
stat("first frame", [num(r[0]) for r in rows])
stat("main menu", [num(r[1]) for r in rows])
stat("splash on screen", [None if "NA" in (r[1], r[2]) else int(r[1]) - int(r[2]) for r in rows])
PY
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
