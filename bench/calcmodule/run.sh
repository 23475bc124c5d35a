#!/usr/bin/env bash
# Builds and runs the calculation library's benchmark:
#   bench/calcmodule/run.sh [--against REV] [--vector default,avx2,off] [--quick] [--seconds S] [--repeat N] [--threads N,M,...]
# Prints luminaire-sample evaluations per second for each thread count on the two layouts, the
# speed-up, the deviation from the double-precision reference and the peak memory.
# --against REV also builds the library of git revision REV (a branch, tag or commit, e.g. main)
# from its own native/calcmodule and measures it ("before") and the working tree's ("after")
# side by side in one run, so both see the same machine load. The other options go to the
# benchmark (bench.cpp).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
build="$repo/build/bench-calcmodule"

against=""
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --against)
      [ $# -ge 2 ] || { echo "run.sh: --against needs a git revision" >&2; exit 2; }
      against="$2"
      shift 2
      ;;
    *)
      args+=("$1")
      shift
      ;;
  esac
done

cmake -S "$here" -B "$build" -DCMAKE_BUILD_TYPE=Release >/dev/null
cmake --build "$build" -j "$(nproc)" --target calcmodule_bench >/dev/null
libraries=()
if [ -n "$against" ]; then
  commit="$(git -C "$repo" rev-parse --verify --quiet "$against^{commit}")" ||
    { echo "run.sh: $against is not a git revision of $repo" >&2; exit 2; }
  # One build per commit, kept for later runs; the sources come from git, never from the tree.
  old="$repo/build/bench-calcmodule-against/$commit"
  if [ ! -f "$old/src/native/calcmodule/CMakeLists.txt" ]; then
    rm -rf "$old/src"
    mkdir -p "$old/src"
    git -C "$repo" archive "$commit" native/calcmodule | tar -x -C "$old/src"
  fi
  cmake -S "$old/src/native/calcmodule" -B "$old/build" -DCMAKE_BUILD_TYPE=Release >/dev/null
  cmake --build "$old/build" -j "$(nproc)" --target calcmodule >/dev/null
  echo "before: $against ($(git -C "$repo" log -1 --format='%h %cd' --date=short "$commit")); after: the working tree"
  libraries+=(--library "before=$old/build/libcalcmodule.so" --library "after=$build/calcmodule/libcalcmodule.so")
fi
exec "$build/calcmodule_bench" "${libraries[@]}" "${args[@]}"
