#!/usr/bin/env bash
# Reruns the comparison of the program's road evaluation with the independent checker on the
# layouts of compare.py. Builds the program first when it is out of date (through ../../run.sh).
# Prints the table, then checks the module's intensities on held-out photometric files; the exit
# status is 0 when every criterion is within the tolerances and every intensity matches.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
python3 "$here/compare.py" "$@"
python3 "$here/photometry.py"
