#!/usr/bin/env bash
# Builds what is out of date (the .NET program and the native calculation module) and runs the
# program with the given arguments. Build messages go to standard error so that the program's
# standard output (its events) stays clean. Example: ./run.sh --size 1280x800
#
# Out-of-dateness is checked without starting a build: the last good build leaves a stamp, and
# when no build input (sources, project files, assets, the native module, this script) is newer
# than the stamp and the program and the module are in place, the program starts at once. A
# changed, added or removed file (removing changes its folder's time) brings the full build back.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/src/App/bin/Release/net10.0"
stamp="$here/build/run.stamp"

# Every input of the build, without the build's own outputs (bin/ and obj/ folders).
changed_input() {
  find "$here/src" "$here/assets" "$here/native/calcmodule" \
       \( -name bin -o -name obj -o -name build \) -prune -o -newer "$stamp" -print -quit 2>/dev/null
  find "$here" -maxdepth 1 \( -name '*.props' -o -name '*.targets' -o -name '*.slnx' -o -name .editorconfig \
       -o -name global.json -o -name NuGet.config -o -name run.sh \) -newer "$stamp" -print -quit
}

up_to_date() {
  [ -f "$stamp" ] && [ -f "$out/RoadLight.dll" ] || return 1
  if [ -f "$here/native/calcmodule/CMakeLists.txt" ] && ! ls "$out"/libcalcmodule.* >/dev/null 2>&1; then return 1; fi
  [ -z "$(changed_input)" ]
}

if ! up_to_date; then
  mkdir -p "$here/build"
  # Stamped with the time the build started: a file changed while it runs is seen next time.
  started="$(mktemp "$here/build/run.stamp.XXXXXX")"
  trap 'rm -f "$started"' EXIT
  dotnet build "$here/src/App/App.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >&2

  # The native module: CMake rebuilds only what changed; the library goes beside the program.
  if [ -f "$here/native/calcmodule/CMakeLists.txt" ]; then
    cmake -S "$here/native/calcmodule" -B "$here/build/native" -DCMAKE_BUILD_TYPE=Release >/dev/null
    cmake --build "$here/build/native" -j "$(nproc)" >/dev/null
    for lib in "$here"/build/native/libcalcmodule.so "$here"/build/native/libcalcmodule.dylib; do
      if [ -f "$lib" ] && ! cmp -s "$lib" "$out/$(basename "$lib")"; then cp "$lib" "$out/"; fi
    done
  fi
  mv -f "$started" "$stamp"
  trap - EXIT
fi

exec dotnet "$out/RoadLight.dll" "$@"
