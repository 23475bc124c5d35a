#!/usr/bin/env bash
# Fuzzes the calculation library's photometric readers (and the tables and row code behind
# them) under AddressSanitizer and UndefinedBehaviorSanitizer:
#   tools/fuzz/run.sh [seconds] [ies|ldt]  (default 180 s, the IES reader)
# The ldt target fuzzes the EULUMDAT reader from tools/fuzz/corpus-ldt and the default
# catalog's .ldt files.
# With clang and libFuzzer (Debian: apt-get install clang libclang-rt-14-dev) it runs
# libFuzzer, coverage-guided, from our seed corpus in tools/fuzz/corpus plus the default
# catalog's IES files, with the token dictionary ies.dict. Without them it builds a standalone
# driver with g++ and the same sanitizers that runs the seeds and random mutations of them.
# Work files (the growing corpus, findings) go to build/fuzz/TARGET; findings stop the run with a
# nonzero exit status. FUZZ_STANDALONE=1 forces the standalone driver.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
seconds="${1:-180}"
target="${2:-ies}"
case "$target" in
  ies|ldt) ;;
  *) echo "fuzz: unknown target '$target' (ies or ldt)" >&2; exit 2 ;;
esac
src="$root/native/calcmodule/src"
out="$root/build/fuzz/$target"
mkdir -p "$out/corpus" "$out/findings"
sources=("$src/ies.cpp" "$src/ldt.cpp" "$src/photometry.cpp" "$src/engine.cpp" "$src/vectorpath.cpp" "$src/lightset.cpp" "$src/toward.cpp")
flags=(-std=c++17 -g -O1 -fno-omit-frame-pointer -I "$src" -I "$root/native/calcmodule/include"
       -fsanitize=address,undefined -fno-sanitize-recover=all)
export ASAN_OPTIONS="abort_on_error=1:detect_leaks=1:allocator_may_return_null=1"
export UBSAN_OPTIONS="print_stacktrace=1:halt_on_error=1"

seeds="$here/corpus"
[ "$target" = ldt ] && seeds="$here/corpus-ldt"
cp "$seeds"/* "$out/corpus/"
if [ -d "$root/assets/catalog/lights/files" ]; then
  cp "$root"/assets/catalog/lights/files/*."$target" "$out/corpus/" 2>/dev/null || true
fi
dict=()
[ "$target" = ies ] && dict=(-dict="$here/ies.dict")

probe="$out/probe.cpp"
echo 'extern "C" int LLVMFuzzerTestOneInput(const unsigned char*, unsigned long) { return 0; }' > "$probe"
if [ "${FUZZ_STANDALONE:-0}" != 1 ] && command -v clang++ >/dev/null 2>&1 && clang++ -fsanitize=fuzzer,address,undefined "$probe" -o "$out/probe" 2>/dev/null; then
  echo "fuzz: libFuzzer (clang) with AddressSanitizer and UndefinedBehaviorSanitizer, $seconds s"
  clang++ "${flags[@]}" -fsanitize=fuzzer "$here/fuzz_$target.cpp" "${sources[@]}" -o "$out/fuzz_$target"
  cd "$out/findings"
  "$out/fuzz_$target" "$out/corpus" "${dict[@]}" -max_total_time="$seconds" -max_len=65536 \
    -timeout=10 -rss_limit_mb=2048 -print_final_stats=1 -artifact_prefix="$out/findings/"
else
  echo "fuzz: standalone mutation driver (g++) with AddressSanitizer and UndefinedBehaviorSanitizer, $seconds s"
  g++ "${flags[@]}" "$here/fuzz_$target.cpp" "$here/standalone.cpp" "${sources[@]}" -o "$out/fuzz_${target}_standalone"
  cd "$out/findings"
  "$out/fuzz_${target}_standalone" --seconds "$seconds" "$out/corpus"
fi
