#!/usr/bin/env bash
# The kill test: the game under autoplay is killed with SIGKILL at random moments, and each
# next start must find whole records, a store that opens without a word, nothing set aside,
# no pile of unfinished writes and no progress lost. CI runs the default 40 kills; by hand:
#   bench/kill-test.sh --runs 1000
# Options: --runs N, --lanes L (data folders played side by side), --seed S,
# --max-delay SECONDS (latest kill after start), --app PATH/OrbitMerge.dll.
set -euo pipefail
cd "$(dirname "$0")/.."
probe=bench/bin/Debug/net10.0/OrbitMerge.Bench.dll
[ -f "$probe" ] || dotnet build OrbitMerge.slnx -c Debug -nologo -v q
exec dotnet "$probe" kill "$@"
