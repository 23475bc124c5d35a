#!/usr/bin/env bash
# The edit actions' main-thread times (EditActions.cs), this tree against another revision:
#   bench/project/edit.sh [--against REV] [--rounds N] [--repeat N]
# Builds the project bench of the working tree and, with --against, of git revision REV (its
# sources from git, built once per commit under build/bench-project-against/), then runs them
# alternately for N rounds (default 3; the first build to run swaps every round), so both see
# the same machine load. Prints each round's table, then per action the median over the rounds
# of each build's figure on the whole district, with the load average before and after.
# Each run also writes its event trace to build/bench-project-traces/ (before-R.txt, after-R.txt).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"

against=""
rounds=3
repeat=5
while [ $# -gt 0 ]; do
  case "$1" in
    --against) against="$2"; shift 2 ;;
    --rounds) rounds="$2"; shift 2 ;;
    --repeat) repeat="$2"; shift 2 ;;
    *) echo "edit.sh: unknown option $1" >&2; exit 2 ;;
  esac
done

dotnet build "$here/ProjectBench.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
builds=("after=$here/bin/Release/net10.0/ProjectBench.dll")
if [ -n "$against" ]; then
  commit="$(git -C "$repo" rev-parse --verify --quiet "$against^{commit}")" ||
    { echo "edit.sh: $against is not a git revision of $repo" >&2; exit 2; }
  old="$repo/build/bench-project-against/$commit"
  if [ ! -f "$old/bench/project/ProjectBench.csproj" ]; then
    rm -rf "$old"
    mkdir -p "$old"
    git -C "$repo" archive "$commit" | tar -x -C "$old"
  fi
  dotnet build "$old/bench/project/ProjectBench.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
  echo "before: $against ($(git -C "$repo" log -1 --format='%h %cd' --date=short "$commit")); after: the working tree"
  builds=("before=$old/bench/project/bin/Release/net10.0/ProjectBench.dll" "${builds[@]}")
fi

traces="$repo/build/bench-project-traces"
mkdir -p "$traces"
results="$(mktemp)"
trap 'rm -f "$results" "$results.run"' EXIT
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((r = 1; r <= rounds; r++)); do
  order=("${builds[@]}")
  if [ ${#builds[@]} -eq 2 ] && [ $((r % 2)) -eq 0 ]; then order=("${builds[1]}" "${builds[0]}"); fi
  for entry in "${order[@]}"; do
    name="${entry%%=*}"
    echo "## round $r, $name (load $(cut -d' ' -f1 /proc/loadavg))"
    dotnet "${entry#*=}" --edit --repeat "$repeat" --trace "$traces/$name-$r.txt" >"$results.run"
    cat "$results.run"
    awk -v build="$name" -F'|' '/^\| / && $2 !~ /action|---/ { gsub(/^ +| +$/, "", $2); gsub(/ /, "", $4); print build "\t" $2 "\t" $4 }' \
      "$results.run" >>"$results"
  done
done
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
echo
python3 - "$results" <<'EOF'
import sys, statistics, collections
figures = collections.defaultdict(lambda: collections.defaultdict(list))
actions = []
for line in open(sys.argv[1]):
    build, action, ms = line.rstrip("\n").split("\t")
    if action not in actions: actions.append(action)
    figures[action][build].append(float(ms))
builds = [b for b in ("before", "after") if any(b in figures[a] for a in actions)]
print("| action (whole district) | " + " | ".join(f"{b}: median (rounds) ms" for b in builds) + " |")
print("|---|" + "---|" * len(builds))
for a in actions:
    cells = [f"{statistics.median(figures[a][b]):.2f} ({' '.join(f'{v:.1f}' for v in figures[a][b])})" if figures[a][b] else "-" for b in builds]
    print(f"| {a} | " + " | ".join(cells) + " |")
EOF
