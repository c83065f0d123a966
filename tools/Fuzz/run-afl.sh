#!/usr/bin/env bash
# Fuzzes the wire decoders with AFL++ and SharpFuzz.
#   tools/Fuzz/run-afl.sh [seconds per target] [targets...]
# Needs: apt-get install -y afl++; dotnet tool install --global SharpFuzz.CommandLine
# Work goes to $FUZZ_WORK (default ~/fuzzwork; afl-cmin refuses /tmp). Finds are not copied
# into the corpus by this script: pick the interesting ones from $FUZZ_WORK/out-<target>.
set -euo pipefail
cd "$(dirname "$0")/../.."
secs=${1:-900}
shift || true
targets=${*:-a b c text}
work=${FUZZ_WORK:-$HOME/fuzzwork}
export PATH="$PATH:$HOME/.dotnet/tools"
dotnet_bin=$(readlink -f "$(command -v dotnet)")

rm -rf "$work/build"
dotnet publish tools/Fuzz/Fuzz.csproj -c Release -o "$work/build" -nologo -clp:ErrorsOnly
for dll in FishTable.Codec.dll FishTable.Json.dll K4os.Compression.LZ4.dll; do
  sharpfuzz "$work/build/$dll"
done

for t in $targets; do
  rm -rf "$work/out-$t"
  AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 \
    afl-fuzz -V "$secs" -i "tools/Fuzz/corpus/$t" -o "$work/out-$t" -t 5000 -m none \
    -- "$dotnet_bin" "$work/build/FishTable.Fuzz.dll" "$t" > "$work/afl-$t.log" 2>&1 &
done
wait
for t in $targets; do
  echo "== $t"
  grep -E "run_time|execs_done|corpus_count|saved_crashes|saved_hangs" "$work/out-$t/default/fuzzer_stats"
done
