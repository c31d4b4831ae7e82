#!/bin/sh
# Draws the house advertisement cards (assets/Textures/Ads): full-screen cards about the game itself,
# shown by the engine's house-ad network. They are drawn with ImageMagick in the manner of the menu
# pictures, whose backgrounds two of them reuse. Run from the repository root after
# tools/make-menu-pictures.sh: sh tools/make-ad-cards.sh
set -eu
OUT=assets/Textures/Ads
MENU=assets/Textures/Menu
FONT=assets/Fonts/NotoSans-Regular.ttf
T=$(mktemp -d)
trap 'rm -rf "$T"' EXIT
mkdir -p "$OUT"
W=1280; H=720

# a title and a tagline in the game's gold and parchment, with a soft shadow
words() { # $1 = file in/out, $2 = title, $3 = tagline, $4 = gravity, $5 = x, $6 = y
  convert "$1" \
    \( -size ${W}x${H} xc:none -font "$FONT" -gravity "$4" -pointsize 86 -fill 'rgba(0,0,0,0.85)' -annotate +$(( $5+3 ))+$(( $6+4 )) "$2" \
       -pointsize 34 -annotate +$(( $5+2 ))+$(( $6+118 )) "$3" -blur 0x6 \) -composite \
    -font "$FONT" -gravity "$4" -pointsize 86 -fill '#dbb273' -annotate +$5+$6 "$2" \
    -pointsize 34 -fill '#efe4cb' -annotate +$5+$(( $6+116 )) "$3" "$1"
}

# a "Play free" plate in the lower right corner
plate() { # $1 = file in/out
  convert "$1" -fill 'rgba(158,120,74,0.95)' -draw "roundrectangle 930,600 1230,680 22,22" \
    -fill '#8c2219' -draw "roundrectangle 935,605 1225,675 19,19" \
    -font "$FONT" -pointsize 36 -fill '#f6ead0' -gravity southeast -annotate +126+60 "Play free" "$1"
}

# ---------------------------------------------------------------- 1: the church under the moon
convert "$MENU/MenuBackground.png" -resize ${W}x${H}! "$T/c1.png"
convert -size ${W}x${H} gradient:'rgba(0,0,0,0.75)'-'rgba(0,0,0,0)' -rotate 0 "$T/shade.png"
convert "$T/c1.png" "$T/shade.png" -composite "$T/c1.png"
words "$T/c1.png" "MORROWVEIL" "Shut in a church at night. Find the way out." northwest 70 60
plate "$T/c1.png"
convert "$T/c1.png" -depth 8 "$OUT/Card1.png"

# ---------------------------------------------------------------- 2: three potions on a table by candle light
convert -size ${W}x${H} gradient:'#0b0708'-'#1d120c' "$T/c2.png"
# the table top and its edge
convert -size ${W}x${H} xc:none -fill '#24150d' -draw "polygon 0,540 1280,500 1280,720 0,720" \
  -fill '#120a06' -draw "polygon 0,600 1280,560 1280,720 0,720" "$T/table.png"
# warm light behind the bottles
convert -size ${W}x${H} xc:none -fill 'rgba(255,170,80,0.45)' -draw "circle 820,420 820,700" -blur 0x90 "$T/light2.png"
# a bottle: a round body, a neck, a cork and a glow of its colour
bottle() { # $1 = file, $2 = centre x, $3 = base y, $4 = body radius, $5 = colour, $6 = glow colour
  convert -size ${W}x${H} xc:none -fill "$6" -draw "circle $2,$(( $3-$4 )) $2,$(( $3-$4*3 ))" -blur 0x40 "$T/glow.png"
  convert -size ${W}x${H} xc:none \
    -fill 'rgba(210,220,230,0.22)' -draw "circle $2,$(( $3-$4 )) $2,$(( $3-$4*2-6 ))" \
    -fill "$5" -draw "circle $2,$(( $3-$4+6 )) $2,$(( $3-$4*2+2 ))" \
    -fill 'rgba(210,220,230,0.3)' -draw "rectangle $(( $2-$4/4 )),$(( $3-$4*2-70 )) $(( $2+$4/4 )),$(( $3-$4*2+4 ))" \
    -fill '#6b4a2a' -draw "rectangle $(( $2-$4/4-3 )),$(( $3-$4*2-92 )) $(( $2+$4/4+3 )),$(( $3-$4*2-66 ))" \
    -fill 'rgba(255,255,255,0.55)' -draw "ellipse $(( $2-$4/2 )),$(( $3-$4-$4/3 )) $(( $4/7 )),$(( $4/3 )) 0,360" "$T/b.png"
  convert "$T/glow.png" "$T/b.png" -composite "$1"
}
bottle "$T/b1.png" 640 560 78 'rgba(70,140,230,0.92)' 'rgba(70,140,255,0.45)'
bottle "$T/b2.png" 830 545 92 'rgba(200,40,40,0.92)' 'rgba(255,60,40,0.45)'
bottle "$T/b3.png" 1030 565 74 'rgba(90,210,130,0.92)' 'rgba(90,255,140,0.4)'
convert "$T/c2.png" "$T/light2.png" -composite "$T/table.png" -composite "$T/b1.png" -composite "$T/b2.png" -composite \
  "$T/b3.png" -composite "$T/c2.png"
convert -size ${W}x${H} radial-gradient:'#ffffff-#000000' -resize 150%x150% -gravity center -crop ${W}x${H}+0+0 +repage \
  -level 10%,85% "$T/vignette.png"
convert "$T/c2.png" "$T/vignette.png" -compose multiply -composite "$T/c2.png"
words "$T/c2.png" "Brew. Hide. Survive." "An axe, a pickaxe and three potions: craft them all." northwest 70 70
plate "$T/c2.png"
convert "$T/c2.png" -depth 8 "$OUT/Card2.png"

# ---------------------------------------------------------------- 3: the nun in the doorway
convert "$MENU/Intro3.png" -resize ${W}x${H}! "$T/c3.png"
words "$T/c3.png" "She hears every step." "Four Stones of Power. One Book of Spells. One night." north 0 60
plate "$T/c3.png"
convert "$T/c3.png" -depth 8 "$OUT/Card3.png"
