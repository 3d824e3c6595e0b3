#!/usr/bin/env bash
# Start-up of the game beside a bare Raylib-cs program that opens the same window and presents one frame
# (bench/BareWindow), both as players run them: published self-contained and ReadyToRun, and both as
# framework-dependent builds run through dotnet. Rounds are interleaved; medians of the logged times since the
# process started, and of the first stage frame's distance from the game's first frame (the main scene's curtain) in each
# round. Needs a display: run under xvfb-run -a -s "-screen 0 1280x2048x24".
#   bench/startup.sh [ROUNDS] [WxH]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-9}
size=${2:-540x960}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 POSESHOT_WINDOW__FPS=0

dotnet build src/PoseShot.Desktop -c Release -v quiet --nologo >/dev/null
dotnet build bench/BareWindow -c Release -v quiet --nologo >/dev/null
r2r="-r linux-x64 --self-contained true -p:PublishReadyToRun=true -v quiet --nologo"
dotnet publish src/PoseShot.Desktop -c Release $r2r -o "$out/game" >/dev/null
dotnet publish bench/BareWindow -c Release $r2r -o "$out/bare" >/dev/null

game_jit="dotnet src/PoseShot.Desktop/bin/Release/net10.0/poseshot.dll"
bare_jit="dotnet bench/BareWindow/bin/Release/net10.0/barewindow.dll"
w=${size%x*}; h=${size#*x}
for i in $(seq "$rounds"); do
  $bare_jit "$w" "$h" 2>>"$out/bare_jit.log" >/dev/null
  $game_jit --stage 0 --frames 90 --size "$size" --data-dir "$out/data" 2>>"$out/game_jit.log" >/dev/null
  "$out/bare/barewindow" "$w" "$h" 2>>"$out/bare_r2r.log" >/dev/null
  "$out/game/poseshot" --stage 0 --frames 90 --size "$size" --data-dir "$out/data" 2>>"$out/game_r2r.log" >/dev/null
done

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
times() { grep "$2" "$out/$1.log" | sed 's/.* drawn \([0-9]*\) ms.*/\1/; s/.* loaded \([0-9]*\) ms.*/\1/'; }
pick() { times "$1" "$2" | median; }
# The stage's own cost once the window is up: its first frame after the main scene's first frame, round by round.
after() { paste <(times "$1" "first frame drawn") <(times "$1" "first frame of") | awk '{print $2 - $1}' | median; }
echo "median ms since the process started, $rounds interleaved rounds at $size"
for build in r2r jit; do
  bare=$(pick "bare_$build" "first frame drawn")
  first=$(pick "game_$build" "first frame drawn")
  main=$(pick "game_$build" "scene Main loaded")
  stage=$(pick "game_$build" "first frame of")
  echo "$build: bare window $bare; game: main scene loaded $main, first frame $first (ratio $(awk "BEGIN {printf \"%.2f\", $first / $bare}")), first stage frame $stage ($(after "game_$build") after the first frame)"
done
