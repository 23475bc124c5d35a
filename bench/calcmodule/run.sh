#!/usr/bin/env bash
# Builds and runs the calculation library's benchmark:
#   bench/calcmodule/run.sh [--quick]
# Prints luminaire-sample evaluations per second on 1, 8 and all threads for the two layouts,
# the speed-up, the deviation from the double-precision reference and the peak memory.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
build="$here/../../build/bench-calcmodule"
cmake -S "$here" -B "$build" -DCMAKE_BUILD_TYPE=Release >/dev/null
cmake --build "$build" -j "$(nproc)" --target calcmodule_bench >/dev/null
exec "$build/calcmodule_bench" "$@"
