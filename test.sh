#!/usr/bin/env bash
# Runs every test of the project on a fresh machine: restores packages, builds the solution
# (which builds the native calculation module), runs the native module's own tests and every
# xunit project. Drawing tests need a display: without one the run goes under a virtual screen,
# installing Debian's xvfb first when it is missing and we are root.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here"

dotnet build RoadLight.slnx -c Release -nologo -v quiet -clp:ErrorsOnly

if [ -f native/calcmodule/CMakeLists.txt ]; then
  cmake -S native/calcmodule -B build/native-tests -DCMAKE_BUILD_TYPE=Release -DCALCMODULE_TESTS=ON >/dev/null
  cmake --build build/native-tests -j "$(nproc)" >/dev/null
  ctest --test-dir build/native-tests --output-on-failure
fi

runner=()
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v xvfb-run >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ]; then
      (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth) >/dev/null
    else
      echo "test.sh: no display and no xvfb-run; drawing tests will skip" >&2
    fi
  fi
  if command -v xvfb-run >/dev/null 2>&1; then
    runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
  fi
fi

"${runner[@]}" dotnet test RoadLight.slnx -c Release --no-build -nologo
