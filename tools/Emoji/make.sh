#!/bin/sh
# Draws the emoji of the speech bubbles (48x48 PNG faces and signs) into content/resources/emoji with ImageMagick.
set -e
out="$(dirname "$0")/../../content/resources/emoji"
mkdir -p "$out"
face() { # name, face colour, then the drawing of eyes and mouth
  name=$1; colour=$2; shift 2
  convert -size 48x48 xc:none -fill "$colour" -stroke '#5A3A10' -strokewidth 2 -draw 'circle 24,24 24,3' \
    -stroke none -fill '#3A2410' "$@" -strip "PNG32:$out/$name.png"
}
face smile '#FFD23F' -draw 'circle 16,19 16,23' -draw 'circle 32,19 32,23' -fill none -stroke '#3A2410' -strokewidth 3 -draw 'arc 13,22 35,37 20,160'
face wow '#FFD23F' -draw 'circle 16,17 16,22' -draw 'circle 32,17 32,22' -draw 'ellipse 24,34 6,8 0,360'
face scared '#BFE3F2' -fill white -draw 'circle 16,19 16,25' -draw 'circle 32,19 32,25' -fill '#3A2410' -draw 'circle 16,19 16,21' -draw 'circle 32,19 32,21' -draw 'rectangle 15,32 33,38'
face cool '#FFD23F' -draw 'roundrectangle 8,14 22,24 3,3' -draw 'roundrectangle 26,14 40,24 3,3' -draw 'rectangle 20,16 28,18' -fill none -stroke '#3A2410' -strokewidth 3 -draw 'arc 15,26 33,37 30,150'
face dizzy '#FFD23F' -stroke '#3A2410' -strokewidth 3 -draw 'line 12,15 20,23' -draw 'line 20,15 12,23' -draw 'line 28,15 36,23' -draw 'line 36,15 28,23' -draw 'line 16,34 32,34'
convert -size 48x48 xc:none -fill '#F2F2F2' -stroke '#505050' -strokewidth 2 -draw 'roundrectangle 8,4 40,34 14,14' -draw 'rectangle 15,30 33,44' \
  -stroke none -fill '#303030' -draw 'circle 17,20 17,25' -draw 'circle 31,20 31,25' -draw 'polygon 24,26 21,31 27,31' -draw 'rectangle 19,38 21,44' -draw 'rectangle 27,38 29,44' -strip "PNG32:$out/skull.png"
convert -size 48x48 xc:none -fill '#E8343C' -stroke '#8A1016' -strokewidth 2 -draw 'circle 16,17 16,6' -draw 'circle 32,17 32,6' -draw 'polygon 6,21 24,43 42,21 24,14' \
  -stroke none -draw 'rectangle 14,14 34,24' -strip "PNG32:$out/heart.png"
convert -size 48x48 xc:none -fill '#FFC21A' -stroke '#9A6A00' -strokewidth 2 -draw 'polygon 24,3 30,18 46,18 33,28 38,44 24,34 10,44 15,28 2,18 18,18' -strip "PNG32:$out/star.png"
