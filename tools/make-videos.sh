#!/usr/bin/env bash
# Makes the demo's video clips under scenes/demo/videos/: a moving test pattern with the frame number and the time code
# burned in (so a seek shows where it landed) and a steady tone (so sound is heard). Needs Debian's ffmpeg and the
# DejaVu fonts:  sudo apt-get install ffmpeg fonts-dejavu-core
# Run from anywhere; the clips are rewritten each time.
set -euo pipefail

out="$(cd "$(dirname "$0")/.." && pwd)/scenes/demo/videos"
font=/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf
command -v ffmpeg >/dev/null || { echo "ffmpeg is missing: sudo apt-get install ffmpeg" >&2; exit 1; }
[ -f "$font" ] || { echo "the DejaVu fonts are missing: sudo apt-get install fonts-dejavu-core" >&2; exit 1; }
mkdir -p "$out"

# name width height seconds tone-hz codec-args...
clip() {
  local name=$1 w=$2 h=$3 seconds=$4 tone=$5; shift 5
  local size=$(( (w < h ? w : h) / 7 ))
  local label="${w} x ${h}"
  # The frame number large in the middle, the time code and the size under it, on a dark box so they read on any colour.
  local text="drawtext=fontfile=$font:text='%{frame_num}':start_number=0:fontsize=$size:fontcolor=white:box=1:boxcolor=black@0.7:boxborderw=$((size/6)):x=(w-tw)/2:y=(h-th)/2-$((size/2))"
  text+=",drawtext=fontfile=$font:timecode='00\:00\:00\:00':rate=30:fontsize=$((size/2)):fontcolor=yellow:box=1:boxcolor=black@0.7:boxborderw=$((size/12)):x=(w-tw)/2:y=(h/2)+$((size*2/3))"
  text+=",drawtext=fontfile=$font:text='$label':fontsize=$((size/3)):fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=6:x=(w-tw)/2:y=h-th-$((size/3))"
  ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "testsrc2=size=${w}x${h}:rate=30:duration=$seconds" \
    -f lavfi -i "sine=frequency=$tone:sample_rate=48000:duration=$seconds" \
    -vf "$text" -shortest "$@" "$out/$name"
  echo "$out/$name: $(du -k "$out/$name" | cut -f1) KiB"
}

h264=(-c:v libx264 -preset slow -crf 40 -pix_fmt yuv420p -g 60 -c:a aac -b:a 48k -ac 1 -movflags +faststart)
vp9=(-c:v libvpx-vp9 -crf 50 -b:v 0 -deadline good -cpu-used 4 -g 60 -c:a libopus -b:a 32k -ac 1)

clip landscape-1920x1080.mp4 1920 1080 10 440 "${h264[@]}"
clip portrait-1080x1920.mp4 1080 1920 10 523 "${h264[@]}"
clip classic-640x480.webm 640 480 10 659 "${vp9[@]}"
# Played by the demo's URL exhibit.
clip wide-1280x720.mp4 1280 720 8 587 "${h264[@]}"
# Short, for the looping and seeking tests.
clip short-320x240.mp4 320 240 2 784 "${h264[@]}"

# Captions for the landscape clip, as a .srt file beside it; the exhibit and the viewer show them.
cat > "$out/landscape-1920x1080.srt" <<'SRT'
1
00:00:00,500 --> 00:00:03,000
A test pattern, 1920 x 1080 pixels.

2
00:00:03,500 --> 00:00:06,500
The big number is the frame,
the yellow one the time code.

3
00:00:07,000 --> 00:00:09,500
Seek with the buttons: the numbers show where you landed.
SRT
echo "$out/landscape-1920x1080.srt"
