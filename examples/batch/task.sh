#!/usr/bin/env sh
# One task of a batch job array: shard INDEX of COUNT of the project list, results in the output
# folder (NAME.pdf, NAME.json, summary-INDEX-of-COUNT.csv, logs/). The Kubernetes Indexed Job and
# the Slurm array beside this file run it once per index; run it by hand the same way:
#   BATCH_LIST=projects.txt BATCH_OUT=results examples/batch/task.sh 0 2
# Environment: BATCH_LIST (a list file or a folder of projects; default /work/projects),
# BATCH_OUT (default /work/results), BATCH_WORKERS (worker processes; default one per core),
# ROADLIGHT (the program; default "dotnet /app/RoadLight.dll", as in the image of the Dockerfile).
# Exit status: 0 all projects done, 1 some failed (listed on standard error), 2 a bad list.
set -eu
if [ "$#" -ne 2 ]; then
  echo "usage: $0 INDEX COUNT" >&2
  exit 2
fi
exec ${ROADLIGHT:-dotnet /app/RoadLight.dll} --batch "${BATCH_LIST:-/work/projects}" --out "${BATCH_OUT:-/work/results}" \
  --shard "$1/$2" ${BATCH_WORKERS:+--workers "$BATCH_WORKERS"}
