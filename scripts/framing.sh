#!/usr/bin/env bash
# The framing report: how well the camera keeps the train in the picture, over the six levels with the built-in player
# and with a player who holds the joystick in each of the eight directions in turn. One line per level and player, then
# one per player over all levels; each ends in "met" or "not met" against the goals in docs/framing.md.
# Usage: scripts/framing.sh [--seed N] [--player auto|corners] [--trace]
#        (and, to try other framings, --fov, --pitch, --floor, --chase, --offset, --look, --follow; see docs/framing.md)
# Exits 1 when any line is not met. Headless: no display needed. About a minute on this machine.
set -euo pipefail
cd "$(dirname "$0")/.."
nice -n 10 dotnet build -c Release bench/Tracklayer.Bench/Tracklayer.Bench.csproj >/dev/null
exec dotnet bench/Tracklayer.Bench/bin/Release/net10.0/Tracklayer.Bench.dll framing "$@"
