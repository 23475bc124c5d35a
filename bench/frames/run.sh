#!/usr/bin/env bash
# Frame times per phase of the street template and of the city scene (25 parallel streets of
# 1 km, 1000 luminaires, 400 decorations, working area 1000 m x 1000 m), side by side:
#   bench/frames/run.sh [--repeat N] [--frames N] [--shots DIR]
# Each repeat runs the template, then the city, each in its own hidden window (under xvfb-run
# when there is no display), so both see the same machine load. Lines: see Program.cs.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../.."
repeat=2
pass=()
while [ $# -gt 0 ]; do
  case "$1" in
    --repeat) repeat="$2"; shift 2 ;;
    *) pass+=("$1"); shift ;;
  esac
done
dotnet build "$here/FramesBench.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >&2
bin="$here/bin/Release/net10.0/FramesBench.dll"
template="$root/assets/catalog/projects/files/template_street.xml"
city="$(mktemp -d)/city.xml"
python3 "$here/make_city.py" "$template" "$city"
wrap=()
if [ -z "${DISPLAY:-}" ]; then wrap=(xvfb-run -a -s "-screen 0 1280x800x24"); fi
for r in $(seq "$repeat"); do
  "${wrap[@]}" dotnet "$bin" "$template" --label template "${pass[@]}"
  "${wrap[@]}" dotnet "$bin" "$city" --label city "${pass[@]}"
done
rm -rf "$(dirname "$city")"
