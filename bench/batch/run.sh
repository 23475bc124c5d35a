#!/usr/bin/env bash
# Batch throughput: COUNT copies (default 200) of the street template through
# ./run.sh --batch, once with 1 worker process and once with one per core (or the worker counts
# given), printing projects per second for each. Headless: each project is loaded, calculated
# and written as a PDF report with its results file.
#   bench/batch/run.sh [COUNT] [WORKERS...]
set -euo pipefail
here="$(cd "$(dirname "$0")/../.." && pwd)"
count="${1:-200}"
shift || true
workers=("$@")
[ "${#workers[@]}" -gt 0 ] || workers=(1 "$(nproc)")

work="$(mktemp -d "${TMPDIR:-/tmp}/roadlight-batch-bench.XXXXXX")"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/projects"
for i in $(seq -w 1 "$count"); do
  cp "$here/assets/catalog/projects/files/template_street.xml" "$work/projects/street-$i.xml"
done

"$here/run.sh" --help >/dev/null   # builds what is out of date, outside the timing
for n in "${workers[@]}"; do
  rm -rf "$work/out"
  start=$(date +%s.%N)
  "$here/run.sh" --batch "$work/projects" --out "$work/out" --workers "$n" --cache "$work/cache" >"$work/batch.log"
  end=$(date +%s.%N)
  done_count=$(grep -c ',ok,' "$work/out/summary.csv" || true)
  awk -v n="$n" -v c="$count" -v d="$done_count" -v s="$start" -v e="$end" \
    'BEGIN { t = e - s; printf "%3d workers: %d of %d projects in %.1f s, %.2f projects/s\n", n, d, c, t, c / t }'
done
