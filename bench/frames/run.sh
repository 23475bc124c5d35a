#!/usr/bin/env bash
# Frame times per phase of the street template and of the city scene (25 parallel streets of
# 1 km, 1000 luminaires, 400 decorations, working area 1000 m x 1000 m), side by side:
#   bench/frames/run.sh [--repeat N] [--frames N] [--shots DIR] [--calculate]
# Each repeat runs the template, then the city, each in its own hidden window (under xvfb-run
# when there is no display), so both see the same machine load. Lines: see Program.cs. At the
# end, per view: the city / template ratio of the median frames in each repeat and the median of
# those ratios, and the median processor time (update + traversal + submission) of both scenes.
# Defaults: 5 repeats of 200 frames (a shared machine's load moves between runs).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../.."
repeat=5
frames=200
pass=()
while [ $# -gt 0 ]; do
  case "$1" in
    --repeat) repeat="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    *) pass+=("$1"); shift ;;
  esac
done
pass+=(--frames "$frames")
dotnet build "$here/FramesBench.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >&2
bin="$here/bin/Release/net10.0/FramesBench.dll"
template="$root/assets/catalog/projects/files/template_street.xml"
city="$(mktemp -d)/city.xml"
python3 "$here/make_city.py" "$template" "$city"
wrap=()
if [ -z "${DISPLAY:-}" ]; then wrap=(xvfb-run -a -s "-screen 0 1280x800x24"); fi
lines="$(dirname "$city")/lines"
for r in $(seq "$repeat"); do
  "${wrap[@]}" dotnet "$bin" "$template" --label template "${pass[@]}" | tee -a "$lines"
  "${wrap[@]}" dotnet "$bin" "$city" --label city "${pass[@]}" | tee -a "$lines"
done
python3 - "$lines" <<'SUMMARY'
import statistics, sys
runs = {}
for line in open(sys.argv[1]):
    f = line.split()
    if len(f) < 17 or f[2] != "update" or f[14] != "frame": continue
    label, view = f[0], f[1]
    frame, cpu = float(f[15]), float(f[3]) + float(f[6]) + float(f[9])
    runs.setdefault((view, label), []).append((frame, cpu))
for view in ("plan", "3d"):
    t, c = runs.get((view, "template"), []), runs.get((view, "city"), [])
    ratios = [cf / tf for (tf, _), (cf, _) in zip(t, c) if tf > 0]
    if not ratios: continue
    print(f"summary {view:<5} city / template per repeat: {' '.join(f'{r:.2f}' for r in ratios)}; median {statistics.median(ratios):.2f}; "
          f"processor (update + traversal + submission) median: city {statistics.median(x for _, x in c):.2f} ms, template {statistics.median(x for _, x in t):.2f} ms")
SUMMARY
rm -rf "$(dirname "$city")"
