#!/usr/bin/env bash
# Load on the leaderboard service (127.0.0.1 only, bounded): distinct five-minute runs of the built-in player (18,000
# frames at 60 fps, each land with its own first skin; a run that ends sooner is dropped for the next seed) posted at
# once by a set of players while the top 100 is read. Defaults: 200 posts from 20 players; the full load is
#   bash bench/server-load.sh --posts 2000 --players 100 --max-seconds 1500
# Prints one JSON line: verified posts per second (and per worker), processor time per verified post, the top-100
# query's p50/p99 under that load, and the peak working set. With --verify-cost N: the processor time of playing N such
# runs back one after another, in full and as the service verifies them, per five minutes of play.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet build bench/ServerLoad -c Release -m:4 >/dev/null
timeout 1900 dotnet bench/ServerLoad/bin/Release/net10.0/ServerLoad.dll "$@"
