#!/bin/sh
# Draws the pictures of the menus, the intro and the loading screens (assets/Textures/Menu) with
# ImageMagick. Run from the repository root: sh tools/make-menu-pictures.sh
set -eu
OUT=assets/Textures/Menu
T=$(mktemp -d)
trap 'rm -rf "$T"' EXIT
mkdir -p "$OUT"
W=1280; H=720

# ---------------------------------------------------------------- shared pieces
# a vignette that darkens the edges
convert -size ${W}x${H} radial-gradient:'#ffffff-#000000' -resize 150%x150% -gravity center -crop ${W}x${H}+0+0 +repage \
  -level 10%,85% "$T/vignette.png"

# the church: nave, buttresses, roof, bell tower with spire and cross, a side chapel
church() { # $1 = file, $2 = x offset, $3 = ground y, $4 = window glow colour
  convert -size ${W}x${H} xc:none -fill '#040406' \
    -draw "rectangle $(( $2+0 )),$(( $3-170 )) $(( $2+360 )),$3" \
    -draw "polygon $(( $2-12 )),$(( $3-170 )) $(( $2+180 )),$(( $3-285 )) $(( $2+372 )),$(( $3-170 ))" \
    -draw "rectangle $(( $2+360 )),$(( $3-330 )) $(( $2+450 )),$3" \
    -draw "polygon $(( $2+352 )),$(( $3-330 )) $(( $2+405 )),$(( $3-470 )) $(( $2+458 )),$(( $3-330 ))" \
    -draw "rectangle $(( $2+401 )),$(( $3-520 )) $(( $2+409 )),$(( $3-462 ))" \
    -draw "rectangle $(( $2+388 )),$(( $3-505 )) $(( $2+422 )),$(( $3-497 ))" \
    -draw "rectangle $(( $2-110 )),$(( $3-110 )) $(( $2+0 )),$3" \
    -draw "polygon $(( $2-118 )),$(( $3-110 )) $(( $2-55 )),$(( $3-165 )) $(( $2+8 )),$(( $3-110 ))" \
    -draw "polygon $(( $2+60 )),$3 $(( $2+75 )),$(( $3-175 )) $(( $2+90 )),$3" \
    -draw "polygon $(( $2+150 )),$3 $(( $2+165 )),$(( $3-175 )) $(( $2+180 )),$3" \
    -draw "polygon $(( $2+240 )),$3 $(( $2+255 )),$(( $3-175 )) $(( $2+270 )),$3" \
    "$T/church_body.png"
  # gothic windows: tall lancets with a pointed top, lit faintly from inside
  convert -size ${W}x${H} xc:none -fill "$4" \
    -draw "rectangle $(( $2+105 )),$(( $3-130 )) $(( $2+125 )),$(( $3-70 ))" \
    -draw "polygon $(( $2+105 )),$(( $3-130 )) $(( $2+115 )),$(( $3-150 )) $(( $2+125 )),$(( $3-130 ))" \
    -draw "rectangle $(( $2+195 )),$(( $3-130 )) $(( $2+215 )),$(( $3-70 ))" \
    -draw "polygon $(( $2+195 )),$(( $3-130 )) $(( $2+205 )),$(( $3-150 )) $(( $2+215 )),$(( $3-130 ))" \
    -draw "rectangle $(( $2+285 )),$(( $3-130 )) $(( $2+305 )),$(( $3-70 ))" \
    -draw "polygon $(( $2+285 )),$(( $3-130 )) $(( $2+295 )),$(( $3-150 )) $(( $2+305 )),$(( $3-130 ))" \
    -draw "circle $(( $2+180 )),$(( $3-215 )) $(( $2+180 )),$(( $3-195 ))" \
    -draw "rectangle $(( $2+395 )),$(( $3-300 )) $(( $2+415 )),$(( $3-255 ))" \
    -draw "rectangle $(( $2+165 )),$(( $3-60 )) $(( $2+195 )),$3" \
    "$T/church_win.png"
  convert "$T/church_win.png" \( +clone -blur 0x14 \) -compose screen -composite "$T/church_glow.png"
  convert "$T/church_body.png" "$T/church_glow.png" -compose over -composite "$1"
}

# ground with hills and grave crosses
ground() { # $1 = file, $2 = ground y
  convert -size ${W}x${H} xc:none -fill '#030304' \
    -draw "polygon 0,$(( $2-30 )) 200,$(( $2-55 )) 420,$(( $2-20 )) 700,$(( $2-10 )) 980,$(( $2-40 )) 1280,$(( $2-25 )) 1280,720 0,720" \
    -draw "rectangle 90,$(( $2-95 )) 97,$(( $2-40 ))" -draw "rectangle 76,$(( $2-80 )) 111,$(( $2-73 ))" \
    -draw "rectangle 170,$(( $2-100 )) 176,$(( $2-50 ))" -draw "rectangle 158,$(( $2-86 )) 188,$(( $2-80 ))" \
    -draw "roundrectangle 250,$(( $2-75 )) 280,$(( $2-30 )) 14,14" \
    -draw "rectangle 1060,$(( $2-90 )) 1067,$(( $2-35 ))" -draw "rectangle 1046,$(( $2-75 )) 1081,$(( $2-68 ))" \
    -draw "roundrectangle 1140,$(( $2-70 )) 1168,$(( $2-28 )) 13,13" \
    -draw "rectangle 1210,$(( $2-96 )) 1216,$(( $2-40 ))" -draw "rectangle 1199,$(( $2-82 )) 1227,$(( $2-76 ))" \
    "$1"
}

# drifting ground fog: soft light bands near the bottom
fog() { # $1 = file, $2 = y of the band, $3 = opacity 0..1
  convert -size ${W}x${H} xc:none -fill "rgba(150,150,175,$3)" \
    -draw "ellipse 250,$2 420,38 0,360" -draw "ellipse 760,$(( $2+18 )) 520,44 0,360" -draw "ellipse 1180,$(( $2-6 )) 360,34 0,360" \
    -blur 0x28 "$1"
}

# ---------------------------------------------------------------- menu background: the church under the moon
convert -size ${W}x${H} gradient:'#070912'-'#261a26' -fill 'rgba(220,220,240,0.7)' \
  -draw "point 120,60" -draw "point 260,140" -draw "point 410,50" -draw "point 530,180" -draw "point 640,80" \
  -draw "point 720,40" -draw "point 1150,70" -draw "point 1220,210" -draw "point 80,230" -draw "point 350,260" \
  -draw "point 1010,300" -draw "point 1240,30" -draw "point 470,120" -draw "point 190,300" "$T/sky.png"
convert -size ${W}x${H} xc:none -fill 'rgba(200,205,230,0.35)' -draw "circle 930,170 930,330" -blur 0x60 "$T/halo.png"
convert -size ${W}x${H} xc:none -fill '#e9e3c9' -draw "circle 930,170 930,228" \
  -fill 'rgba(170,165,140,0.45)' -draw "circle 910,155 910,167" -draw "circle 950,195 950,203" -draw "circle 938,150 938,155" \
  -blur 0x1.2 "$T/moon.png"
convert -size ${W}x${H} xc:none -fill 'rgba(12,12,20,0.85)' \
  -draw "ellipse 820,215 210,22 0,360" -draw "ellipse 1080,120 180,18 0,360" -draw "ellipse 300,90 260,24 0,360" \
  -blur 0x14 "$T/clouds.png"
church "$T/church.png" 640 640 '#8a4712'
ground "$T/ground.png" 660
fog "$T/fog.png" 668 0.16
convert "$T/sky.png" "$T/halo.png" -composite "$T/moon.png" -composite "$T/clouds.png" -composite \
  "$T/church.png" -composite "$T/ground.png" -composite "$T/fog.png" -composite \
  "$T/vignette.png" -compose multiply -composite -depth 8 "$OUT/MenuBackground.png"

# ---------------------------------------------------------------- intro 1: the monk with his candle in a dark passage
convert -size ${W}x${H} gradient:'#050507'-'#100b0a' "$T/p1.png"
# arches of the passage: round arches on two pairs of pillars
arch() { # $1 = centre x, $2 = spring y, $3 = half width, $4 = rise: drawing primitives of the arch and its pillars
  # (short line pieces: a stroked polyline would be closed by this ImageMagick)
  awk -v cx="$1" -v y="$2" -v rx="$3" -v ry="$4" 'BEGIN {
    printf "line %d,%d %d,720 line %d,%d %d,720 ", cx - rx, y, cx - rx, cx + rx, y, cx + rx
    px = cx - rx; py = y
    for (i = 1; i <= 48; i++) { a = 3.14159265 * i / 48; x = cx - rx * cos(a); yy = y - ry * sin(a)
      printf "line %.1f,%.1f %.1f,%.1f ", px, py, x, yy; px = x; py = yy } }'
}
convert -size ${W}x${H} xc:none -fill none -stroke 'rgba(70,52,40,0.55)' -strokewidth 18 -draw "$(arch 640 530 500 440)" \
  -stroke 'rgba(45,34,28,0.5)' -strokewidth 14 -draw "$(arch 640 530 340 330)" \
  -blur 0x3 "$T/arches.png"
# warm candle light around the hands
convert -size ${W}x${H} xc:none -fill 'rgba(255,170,70,0.55)' -draw "circle 700,420 700,690" -blur 0x90 "$T/light1.png"
# the monk: hooded robe widening to the ground, a hood, the arm held forward with the candle
convert -size ${W}x${H} xc:none -fill '#020202' \
  -draw "polygon 520,720 560,470 585,360 610,300 640,285 672,300 700,360 722,470 770,720" \
  -draw "ellipse 641,300 46,58 0,360" \
  -draw "polygon 660,420 708,404 720,432 670,450" \
  "$T/monk.png"
convert -size ${W}x${H} xc:none -fill 'rgba(255,150,60,0.35)' -draw "polygon 672,300 700,360 722,470 735,720 770,720 722,470 700,360" -blur 0x4 "$T/rim.png"
convert -size ${W}x${H} xc:none -fill '#d8cfb8' -draw "rectangle 708,392 720,428" \
  -fill '#ffd27a' -draw "ellipse 714,380 6,13 0,360" -fill '#fff6d8' -draw "ellipse 714,383 3,7 0,360" "$T/candle.png"
convert -size ${W}x${H} xc:none -fill 'rgba(255,200,110,0.9)' -draw "circle 714,380 714,395" -blur 0x10 "$T/flame.png"
convert "$T/p1.png" "$T/arches.png" -composite "$T/light1.png" -composite "$T/monk.png" -composite "$T/rim.png" -composite \
  "$T/flame.png" -composite "$T/candle.png" -composite "$T/vignette.png" -compose multiply -composite -depth 8 "$OUT/Intro1.png"

# ---------------------------------------------------------------- intro 2: the Morrowveil church, red sky, the moon behind clouds
convert -size ${W}x${H} gradient:'#0c0608'-'#3a1410' "$T/sky2.png"
convert -size ${W}x${H} xc:none -fill 'rgba(220,120,90,0.25)' -draw "circle 330,200 330,360" -blur 0x70 "$T/halo2.png"
convert -size ${W}x${H} xc:none -fill '#d9b9a0' -draw "circle 330,200 330,250" -blur 0x1.2 "$T/moon2.png"
convert -size ${W}x${H} xc:none -fill 'rgba(10,6,8,0.9)' \
  -draw "ellipse 360,230 240,20 0,360" -draw "ellipse 190,160 150,16 0,360" -draw "ellipse 980,140 300,26 0,360" \
  -blur 0x16 "$T/clouds2.png"
church "$T/church2.png" 420 650 '#c0471c'
ground "$T/ground2.png" 670
fog "$T/fog2.png" 660 0.22
convert "$T/sky2.png" "$T/halo2.png" -composite "$T/moon2.png" -composite "$T/clouds2.png" -composite \
  "$T/church2.png" -composite "$T/ground2.png" -composite "$T/fog2.png" -composite \
  "$T/vignette.png" -compose multiply -composite -depth 8 "$OUT/Intro2.png"

# ---------------------------------------------------------------- intro 3: the nun in a doorway, eyes glowing
convert -size ${W}x${H} xc:'#040305' "$T/p3.png"
# the doorway: a pointed arch of cold light behind her
convert -size ${W}x${H} xc:none -fill 'rgba(120,130,170,0.55)' \
  -draw "rectangle 500,250 780,720" -draw "ellipse 640,250 140,150 180,360" -blur 0x6 "$T/door.png"
convert -size ${W}x${H} xc:none -fill 'rgba(120,130,170,0.18)' -draw "polygon 500,720 780,720 1000,720 280,720 440,560 840,560" \
  -draw "polygon 440,720 840,720 1040,720 240,720" -blur 0x30 "$T/doorfloor.png"
# the nun: veil, shoulders, a long habit
convert -size ${W}x${H} xc:none -fill '#010101' \
  -draw "polygon 560,720 575,500 590,420 610,380 640,368 670,380 690,420 705,500 720,720" \
  -draw "ellipse 640,372 38,46 0,360" -draw "polygon 600,372 640,322 680,372 700,470 580,470" "$T/nun.png"
convert -size ${W}x${H} xc:none -fill '#f2f0e6' -draw "ellipse 640,380 18,24 0,360" "$T/face.png"
convert -size ${W}x${H} xc:none -fill '#ff2a1a' -draw "ellipse 632,377 3,2 0,360" -draw "ellipse 648,377 3,2 0,360" "$T/eyes.png"
convert "$T/eyes.png" -blur 0x5 "$T/eyes.png" -compose plus -composite "$T/eyes_glow.png"
convert "$T/p3.png" "$T/door.png" -composite "$T/doorfloor.png" -composite "$T/nun.png" -composite "$T/face.png" -composite \
  "$T/eyes_glow.png" -composite "$T/vignette.png" -compose multiply -composite -depth 8 "$OUT/Intro3.png"

# ---------------------------------------------------------------- small pictures
S=128
# ticked and unticked check boxes
convert -size ${S}x${S} xc:none -fill 'rgba(20,14,14,0.9)' -stroke '#b89a64' -strokewidth 8 -draw "roundrectangle 12,12 115,115 18,18" \
  -depth 8 "$OUT/Uncheck.png"
convert "$OUT/Uncheck.png" -fill none -stroke '#e24a2a' -strokewidth 14 -draw "polyline 30,66 55,92 100,34" -depth 8 "$OUT/Check.png"
# the sigil of the loading screens: a ring of runes around a cross
convert -size 256x256 xc:none -fill none -stroke '#d9b46a' -strokewidth 6 -draw "circle 128,128 128,16" \
  -strokewidth 3 -draw "circle 128,128 128,36" \
  -fill '#d9b46a' -stroke none -draw "rectangle 120,58 136,198" -draw "rectangle 82,96 174,112" \
  -draw "circle 128,26 128,20" -draw "circle 230,128 236,128" -draw "circle 128,230 128,236" -draw "circle 26,128 20,128" \
  -draw "circle 200,56 204,56" -draw "circle 56,200 60,200" -draw "circle 200,200 204,200" -draw "circle 56,56 60,56" \
  "$T/sigil.png"
convert "$T/sigil.png" \( +clone -blur 0x6 \) -compose screen -composite -depth 8 "$OUT/Sigil.png"
# a soft round glow (candle flames, halos)
convert -size 128x128 radial-gradient:'rgba(255,255,255,1)-rgba(255,255,255,0)' -depth 8 "$OUT/Glow.png"
# icons of the link buttons: a play triangle, a camera, a star, a house
convert -size ${S}x${S} xc:none -fill '#e8dcc0' -draw "roundrectangle 16,30 112,98 18,18" -fill '#5a1410' -draw "polygon 54,46 54,82 86,64" -depth 8 "$OUT/IconVideo.png"
convert -size ${S}x${S} xc:none -fill none -stroke '#e8dcc0' -strokewidth 9 -draw "roundrectangle 18,18 110,110 26,26" \
  -draw "circle 64,64 64,40" -fill '#e8dcc0' -stroke none -draw "circle 90,38 90,32" -depth 8 "$OUT/IconProfile.png"
convert -size ${S}x${S} xc:none -fill '#e8c060' -draw "polygon 64,10 78,48 118,48 86,72 98,112 64,88 30,112 42,72 10,48 50,48" -depth 8 "$OUT/IconStar.png"
convert -size ${S}x${S} xc:none -fill '#e8dcc0' -draw "polygon 64,14 118,62 102,62 102,112 26,112 26,62 10,62" \
  -fill '#2a0e0c' -draw "rectangle 54,76 74,112" -depth 8 "$OUT/IconHome.png"
# the help and settings icons of the game canvas: a question mark in a ring, a cog
convert -size ${S}x${S} xc:none -fill 'rgba(10,8,8,0.55)' -stroke '#e8dcc0' -strokewidth 7 -draw "circle 64,64 64,10" \
  -stroke none -fill '#e8dcc0' -font DejaVu-Sans-Bold -pointsize 70 -gravity center -annotate +0+2 '?' -depth 8 "$OUT/IconHelp.png"
convert -size ${S}x${S} xc:none -fill '#e8dcc0' -draw "circle 64,64 64,22" \
  -draw "rectangle 56,8 72,120" -draw "rectangle 8,56 120,72" \
  \( -size ${S}x${S} xc:none -fill '#e8dcc0' -draw "rectangle 56,8 72,120" -draw "rectangle 8,56 120,72" -distort SRT 45 \) -compose over -composite \
  -fill none -compose over \( -size ${S}x${S} xc:none -fill black -draw "circle 64,64 64,48" \) -compose dst-out -composite \
  \( -size ${S}x${S} xc:none -fill 'rgba(10,8,8,0.55)' -draw "circle 64,64 64,48" \) -compose over -composite \
  -depth 8 "$OUT/IconSettings.png"
# the close cross of the panels
convert -size ${S}x${S} xc:none -stroke '#e8dcc0' -strokewidth 14 -draw "line 30,30 98,98" -draw "line 98,30 30,98" -depth 8 "$OUT/IconClose.png"

# a shade that darkens the left of the menus, where the buttons are
# (each ends in clear pixels, so that the picture's edges do not bleed into each other when it is drawn)
convert -size 64x640 gradient:"rgba(0,0,0,0.88)"-"rgba(0,0,0,0)" -background "rgba(0,0,0,0)" -gravity north -extent 64x719 -gravity south -extent 64x720 \
  -rotate -90 -define png:color-type=6 -depth 8 "$OUT/ShadeLeft.png"
# a shade from the bottom up, under the story texts
convert -size 64x330 gradient:"rgba(0,0,0,0)"-"rgba(0,0,0,0.92)" -background "rgba(0,0,0,0)" -gravity south -extent 64x359 -gravity north -extent 64x360 \
  -define png:color-type=6 -depth 8 "$OUT/ShadeBottom.png"

ls -l "$OUT"

# the vignette the game lays over the view at the nun's scream (assets/Textures/Vignette.png)
convert -size 512x512 radial-gradient:'rgba(0,0,0,0)'-'rgba(0,0,0,1)' -resize 256x256 -channel A -evaluate pow 1.6 +channel \
  PNG32:assets/Textures/Vignette.png
