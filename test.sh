#!/usr/bin/env bash
# Runs every test of the project on a fresh machine: installs the build tools when they are
# missing and we are root (Debian packages), restores packages, builds the solution, builds and
# runs the native module's own tests, and runs every xunit project. Drawing tests need a display:
# without one the run goes under a virtual screen, installing Debian's xvfb first when it is
# missing and we are root.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here"

apt_install() {
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@") >/dev/null
  else
    echo "test.sh: missing $*; install them (or run as root)" >&2
  fi
}

if [ -f native/calcmodule/CMakeLists.txt ]; then
  command -v cmake >/dev/null 2>&1 && command -v c++ >/dev/null 2>&1 || apt_install cmake g++ make
fi

dotnet restore RoadLight.slnx -nologo -v quiet
dotnet build RoadLight.slnx -c Release --no-restore -nologo -v quiet -clp:ErrorsOnly

if [ -f native/calcmodule/CMakeLists.txt ]; then
  cmake -S native/calcmodule -B build/native-tests -DCMAKE_BUILD_TYPE=Release -DCALCMODULE_TESTS=ON >/dev/null
  cmake --build build/native-tests -j "$(nproc)" >/dev/null
  ctest --test-dir build/native-tests --output-on-failure
fi

runner=()
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v xvfb-run >/dev/null 2>&1; then
    apt_install xvfb xauth
  fi
  if command -v xvfb-run >/dev/null 2>&1; then
    runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
  else
    echo "test.sh: no display and no xvfb-run; drawing tests will be skipped" >&2
  fi
fi

# One test project at a time: the flow tests start many program processes, and the scene tests
# should not share the machine with them.
"${runner[@]}" dotnet test RoadLight.slnx -c Release --no-build -nologo -m:1
