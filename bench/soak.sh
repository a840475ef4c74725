#!/usr/bin/env bash
# The soak: MATCHES matches at once (two headless clients each) against a local cloud that is SIGKILLed
# and restarted every RESTART seconds, with streams cut and clients killed and signed in again, for
# MINUTES minutes. Prints one summary line; progress and the problems found go to soak.log.
# usage: bench/soak.sh MINUTES [MATCHES] [RESTART] [more driver options]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-30}; matches=${2:-100}; restart=${3:-300}
shift $(( $# < 3 ? $# : 3 ))
dotnet build -c Release bench/TableauDuel.Load -v q -nologo >/dev/null
data=$(mktemp -d /tmp/td-soak.XXXXXX)
# Seven frame loops allocating at once spend their time in small gen0 collections (each one stops every loop):
# a larger gen0 budget makes them rarer. The cloud child inherits it.
export DOTNET_GCgen0size=${DOTNET_GCgen0size:-0x4000000}
rc=0
dotnet bench/TableauDuel.Load/bin/Release/net10.0/TableauDuel.Load.dll --matches "$matches" --minutes "$minutes" \
  --speed 8 --restart-every "$restart" --cut-every 2 --kill-every 30 --data "$data" "$@" 2>"$data/soak.log" || rc=$?
echo "(log and data: $data)" >&2
exit $rc
