#!/bin/sh
# The library must export exactly calculateLight, SetDebugFunction and intensitiesTowardPoints.
set -eu
lib="$1"
got="$(nm -D --defined-only "$lib" | awk '$2 ~ /^[TtWwDdBbiVv]$/ {print $3}' | LC_ALL=C sort | tr '\n' ' ')"
want="SetDebugFunction calculateLight intensitiesTowardPoints "
if [ "$got" != "$want" ]; then
  echo "exported: '$got', expected: '$want'" >&2
  exit 1
fi
echo "exports ok: $got"
