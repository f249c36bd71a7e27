#!/usr/bin/env bash
# Start-up to the first saved frame: the app opening an exhibition and saving a screenshot of its first frame, against
# the bare Raylib-cs program (bench/Tavro.BareWindow) opening a window, drawing one of the demo's pictures over it and
# saving that. Both are published the way ./demo runs the app (Release, ReadyToRun: tools/publish-app.sh), then
# started alternately (so load on the machine falls on both alike); prints the medians and their ratio, and how the
# rounds' own ratios spread.
# Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" bench/startup.sh [scene] [rounds] [base]
# With a git revision as base, that revision's app (taken with git archive, published the same way) runs in the same
# rounds too, so a change is measured against what it changed in one run.
set -euo pipefail
cd "$(dirname "$0")/.."
scene="${1:-scenes/demo/museum.json}"
rounds="${2:-10}"
base="${3:-}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
. tools/publish-app.sh
tavro_publish "$out/app" >/dev/null
tavro_publish "$out/bare" bench/Tavro.BareWindow/Tavro.BareWindow.csproj >/dev/null
if [ -n "$base" ]; then
  mkdir "$out/src"
  git archive "$base" | tar -x -C "$out/src"
  (cd "$out/src" && . tools/publish-app.sh && tavro_publish "$out/base" >/dev/null)
fi

ms() { # runs a command, prints its wall time in ms; fails if it saved no screenshot
  rm -f "$out/shot.png"
  local start end
  start=$(date +%s%N)
  "$@" >/dev/null 2>&1
  end=$(date +%s%N)
  [ -f "$out/shot.png" ] || { echo "no screenshot from: $*" >&2; exit 1; }
  echo $(( (end - start) / 1000000 ))
}

app=() bare=() old=()
for ((i = -1; i < rounds; i++)); do
  a=$(ms dotnet "$out/app/tavro.dll" "$scene" --screenshot "$out/shot.png" --frames 1)
  b=$(ms dotnet "$out/bare/Tavro.BareWindow.dll" "$out/shot.png" scenes/demo/pictures/dawn.png)
  [ -z "$base" ] || o=$(ms dotnet "$out/base/tavro.dll" "$scene" --screenshot "$out/shot.png" --frames 1)
  # The first round warms the disk cache for all and is not counted.
  if ((i >= 0)); then app+=("$a"); bare+=("$b"); [ -z "$base" ] || old+=("$o"); fi
done
median() { printf '%s\n' "$@" | sort -n | awk '{v[NR]=$1} END {print v[int((NR+1)/2)]}'; }
am=$(median "${app[@]}") bm=$(median "${bare[@]}")
awk -v a="$am" -v b="$bm" -v s="$scene" -v r="$rounds" 'BEGIN { printf "start-up to first saved frame: tavro %s %d ms, bare window %d ms, ratio %.2f (medians of %d)\n", s, a, b, a / b, r }'
# How steady that is: each round's own ratio (the app against the bare program run just after it), middle and worst.
for ((i = 0; i < rounds; i++)); do echo "${app[i]} ${bare[i]}"; done | awk '{print $1 / $2}' | sort -g |
  awk '{v[NR]=$1} END {printf "                              rounds: ratio %.2f in the middle, %.2f at the 90th percentile, %.2f at worst\n", v[int((NR+1)/2)], v[int(NR*0.9+0.999)], v[NR]}'
if [ -n "$base" ]; then
  om=$(median "${old[@]}")
  awk -v o="$om" -v b="$bm" -v r="$base" 'BEGIN { printf "                              base %s %d ms, ratio %.2f\n", r, o, o / b }'
fi
