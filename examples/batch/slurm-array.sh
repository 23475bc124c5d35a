#!/usr/bin/env bash
# A batch over the projects on shared storage as a Slurm job array: 4 tasks, each one shard.
#   sbatch examples/batch/slurm-array.sh
# Task I takes every 4th project from the I-th (SLURM_ARRAY_TASK_ID of SLURM_ARRAY_TASK_COUNT),
# with one worker process per CPU it was given. Change --array and nothing else. Run it from
# the repository after ./run.sh --help has built the program, or point ROADLIGHT at a build.
#SBATCH --job-name=roadlight-batch
#SBATCH --array=0-3
#SBATCH --cpus-per-task=8
#SBATCH --mem=8G
#SBATCH --output=roadlight-%A_%a.out
set -euo pipefail
here="${SLURM_SUBMIT_DIR:-$(pwd)}"
export ROADLIGHT="${ROADLIGHT:-dotnet $here/src/App/bin/Release/net10.0/RoadLight.dll}"
export BATCH_LIST="${BATCH_LIST:-$here/projects.txt}"
export BATCH_OUT="${BATCH_OUT:-$here/results}"
export BATCH_WORKERS="${SLURM_CPUS_PER_TASK:-}"
exec "$here/examples/batch/task.sh" "${SLURM_ARRAY_TASK_ID:?run through sbatch}" "${SLURM_ARRAY_TASK_COUNT:?run through sbatch}"
