#!/usr/bin/env bash
# Records what the game window really plays, through a virtual sound card (a PulseAudio null
# sink), and measures the recording: loudness with ffmpeg's EBU R128 meter (integrated loudness,
# loudness range, true peak), sample figures with sox, dropouts, and the underruns the game logged.
#
#   bench/record-sound.sh level1  OUTDIR [SECONDS]   Level 1, autopilot, music on (default 90 s)
#   bench/record-sound.sh level2  OUTDIR [SECONDS]   Level 2, autopilot
#   bench/record-sound.sh level3  OUTDIR [SECONDS]   Level 3, autopilot
#   bench/record-sound.sh sandbox OUTDIR [SECONDS]   the sandbox, bursts of many picks in one go (keys sent with xdotool)
#   bench/record-sound.sh cues    OUTDIR             the "Sound Test" scene: a reference tone, then every cue
#                                                    once, 2 s apart, with the level of each
#   bench/record-sound.sh latency OUTDIR             the "Sound Test" scene: how long each cue takes from
#                                                    the game's "Cue NAME" line to its onset in the recording
#   bench/record-sound.sh measure FILE.wav           the figures of a recording
#
# The levels play with the settings a new player has (master 0.8, music 0.6, effects 0.9);
# the sandbox and the cues at full volume (the hardest case for the limiter, and the reference
# tone then measures only the way from the mixer to the recorder). FULL_VOLUME=0 or 1 overrides;
# SETTINGS='{"MusicVolume":0}' plays with those settings instead (e.g. the effects alone).
#
# A private PulseAudio daemon (its own runtime folder, a null sink "rec") is started for the run
# and stopped after it, unless PULSE_SERVER already points at a running one. Needs pulseaudio,
# parecord, sox, Xvfb (xvfb-run) and, for the sandbox, xdotool. The game is the Debug build of
# desktop/ (run `dotnet build` first); LARKMOOR_BIN overrides it.
#
# A dropout is a run of at least DROPOUT_MS (1 ms unless set) of exact digital silence on both
# channels, in sound (the 5 ms before it above about -50 dBFS, so a ring dying into the
# recording's last bit is none), from half a second after the sound first passes -40 dBFS to the
# last sound, shorter than 200 ms (longer ones are a level
# loading): the music never rests that still, so such a run is the device having played nothing.
#
# "Sound present" means a 50 ms window (back to back, not overlapping) whose RMS is above
# PRESENT_DB (-50 dBFS unless set). A sample at full scale is one whose magnitude is at least
# 32767/32768 (what a 16-bit recording shows for a clipped output).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bin="${LARKMOOR_BIN:-$here/desktop/bin/Debug/net10.0/Larkmoor.Desktop}"
present_db="${PRESENT_DB:--50}"
rate=48000

usage() { sed -n '2,22p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 2; }

own_pulse=""
start_pulse() {
    if [[ -n "${PULSE_SERVER:-}" ]] && pactl info >/dev/null 2>&1; then
        pactl list short sinks | grep -q '^[0-9]*[[:space:]]rec[[:space:]]' ||
            pactl load-module module-null-sink sink_name=rec rate=$rate channels=2 >/dev/null
        return
    fi
    own_pulse="$(mktemp -d /tmp/larkmoor-pulse.XXXXXX)"
    chmod 700 "$own_pulse"
    # HOME and the runtime folder are private, so the daemon's cookie and socket are ours alone
    # (running as root needs no --system this way).
    HOME="$own_pulse" XDG_RUNTIME_DIR="$own_pulse" PULSE_RUNTIME_PATH="$own_pulse/pulse" \
        pulseaudio -n --daemonize=yes --exit-idle-time=-1 --system=false \
        -L "module-null-sink sink_name=rec rate=$rate channels=2" -L module-native-protocol-unix \
        --log-target="file:$own_pulse/daemon.log"
    export PULSE_SERVER="unix:$own_pulse/pulse/native" PULSE_COOKIE="$own_pulse/.config/pulse/cookie"
    for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
    pactl info >/dev/null
}

stop_pulse() {
    [[ -n "$own_pulse" ]] || return 0
    local pid
    pid="$(cat "$own_pulse/pulse/pid" 2>/dev/null || true)"
    [[ -n "$pid" ]] && kill "$pid" 2>/dev/null || true
    own_pulse=""
}
trap stop_pulse EXIT

# loudness FILE: integrated loudness, loudness range and true peak (EBU R128, both channels).
loudness() {
    ffmpeg -hide_banner -nostats -i "$1" -af ebur128=peak=true -f null - 2>&1 | awk '
        /Summary:/ { on = 1 }
        on && $1 == "I:" { printf "integrated_lufs %s\n", $2 }
        on && $1 == "LRA:" { printf "loudness_range_lu %s\n", $2 }
        on && /True peak:/ { tp = 1 }
        on && tp && $1 == "Peak:" { printf "true_peak_dbtp %s\n", $2; tp = 0 }'
}

# dropouts FILE: runs of exact silence on both channels inside the sound.
dropouts() {
    sox "$1" -t dat - 2>/dev/null | awk -v rate="$(sox --i -r "$1")" -v ms="${DROPOUT_MS:-1}" '
        /^;/ { next }
        {
            n++
            a = ($2 < 0 ? -$2 : $2) + ($3 < 0 ? -$3 : $3)
            if (!on && a > 0.02) on = n + rate / 2
            if ($2 == 0 && $3 == 0) { if (!run) { from = n; before = level } run++ }
            else {
                if (on && from > on && before > 0.006 && run >= rate * ms / 1000 && run < rate * 0.2) { count++; if (count <= 40) where = where sprintf(" %.3fs(%d)", from / rate, run) }
                run = 0
            }
            level += (a - level) / (rate * 0.005)
        }
        END { printf "dropouts %d\n", count; if (count) printf "dropouts_at%s\n", where }'
}

# measure FILE: the figures of a recording, one "name value" per line.
measure() {
    local f="$1"
    loudness "$f"
    dropouts "$f"
    # Both channels carry the same mono mix; the left one is measured.
    sox "$f" -t dat - remix 1 2>/dev/null | awk -v rate="$(sox --i -r "$f")" -v th="$present_db" '
        /^;/ { next }
        {
            x = $2 + 0; a = x < 0 ? -x : x
            if (a > peak) peak = a
            if (a >= 32767 / 32768) full++
            if (a >= 0.891) over1++
            d = x - prev; if (d < 0) d = -d; if (d > step) step = d; prev = x
            s += x * x; n++
            if (n == w) {
                db = s > 0 ? 10 * log(s / n) / log(10) : -200
                windows++
                if (db > th) { on++; if (!seen) { seen = 1; first = windows } last = windows }
                s = 0; n = 0
            }
            total++
        }
        BEGIN { w = int(rate * 0.05); prev = 0 }
        END {
            from = seen ? windows - first + 1 : 0
            printf "seconds %.1f\n", total / rate
            printf "present_fraction %.3f\n", windows ? on / windows : 0
            printf "present_fraction_from_first_sound %.3f\n", from ? on / from : 0
            printf "first_sound_s %.2f\n", seen ? (first - 1) * 0.05 : -1
            printf "peak_dbfs %.2f\n", (peak > 0 ? 20 * log(peak) / log(10) : -200)
            printf "samples_at_full_scale %d\n", full
            printf "samples_above_-1_dbfs %d\n", over1
            printf "largest_step %.4f\n", step
        }'
    # Whatever the mix holds above 16 kHz (splatter from clipping, images from resampling).
    printf "rms_above_16khz_dbfs %s\n" "$(sox "$f" -n remix 1 sinc 16k stats 2>&1 | awk '/^RMS lev dB/ { print $4 }')"
    printf "rms_dbfs %s\n" "$(sox "$f" -n remix 1 stats 2>&1 | awk '/^RMS lev dB/ { print $4 }')"
}

# cue_levels FILE LOG: each cue's loudest 50 ms RMS, cues found as bursts of sound in order and
# named from the game's "Cue NAME" lines (the first is the -20 dBFS reference tone).
cue_levels() {
    local f="$1" log="$2"
    grep -o 'Cue [A-Za-z]*' "$log" | awk '{ print $2 }' > "$f.names"
    sox "$f" -t dat - remix 1 2>/dev/null | awk -v rate="$(sox --i -r "$f")" -v names="$f.names" '
        BEGIN { w = int(rate * 0.01); while ((getline l < names) > 0) name[++nn] = l }
        /^;/ { next }
        { x = $2 + 0; s += x * x; n++; if (n == w) { e[++m] = s / n; s = 0; n = 0 } }
        END {
            # Bursts: 10 ms blocks above -60 dBFS, gaps under 0.3 s joined.
            k = 0; gap = 1e9
            for (i = 1; i <= m; i++) {
                loud = e[i] > 1e-6
                if (loud) { if (gap > 30) { k++; start[k] = i } stop[k] = i; gap = 0 } else gap++
            }
            for (c = 1; c <= k; c++) {
                best = 0
                for (i = start[c]; i + 4 <= stop[c] + 5 && i + 4 <= m; i++) {
                    t = (e[i] + e[i+1] + e[i+2] + e[i+3] + e[i+4]) / 5
                    if (t > best) best = t
                }
                db = 10 * log(best) / log(10)
                nm = c <= nn ? name[c] : "?"
                printf "cue %-14s at %6.2f s  loudest_50ms_rms_dbfs %.1f\n", nm, (start[c] - 1) * 0.01, db
                # The reference tone is made at -20 dBFS RMS: what the way to the recorder adds.
                if (nm == "Reference") printf "device_chain_gain_db %.1f\n", db + 20
            }
            printf "cues_found %d named %d\n", k, nn
        }'
}

run_window() { # SCENE SECONDS OUT EXTRA...
    local scene="$1" seconds="$2" out="$3"; shift 3
    local data
    data="$(mktemp -d /tmp/larkmoor-rec-data.XXXXXX)"
    # FULL_VOLUME=1: master, music and effects at 1 (else the defaults a new player has);
    # SETTINGS='{"MusicVolume":0}' (any of the settings file's values) wins over both.
    if [[ -n "${SETTINGS:-}" ]]; then
        echo "$SETTINGS" > "$data/settings.json"
    elif [[ "${FULL_VOLUME:-}" == 1 ]]; then
        echo '{"MasterVolume":1,"MusicVolume":1,"EffectsVolume":1}' > "$data/settings.json"
    fi
    parecord -d rec.monitor --rate=$rate --channels=2 --format=s16le --file-format=wav "$out.wav" &
    local rec=$!
    sleep 0.3
    # The game gets SIGTERM after the time (it quits cleanly); the recorder stops right after.
    xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
        "$@" &
        game=$!
        if [[ -n "${SANDBOX_KEYS:-}" ]]; then
            for _ in $(seq 100); do
                win=$(xdotool search --pid $game --name Larkmoor 2>/dev/null | head -1) && [[ -n "$win" ]] && break
                sleep 0.2
            done
            sleep 4
            xdotool windowfocus --sync "$win" 2>/dev/null || true
            # Keys are held for a few frames (raylib misses a press and release inside one
            # frame). Room for a big stack first, then bursts: all ten item keys pressed at
            # once (ten picks in one frame), the stack cleared, again.
            for _ in $(seq 25); do xdotool keydown u; sleep 0.06; xdotool keyup u; sleep 0.06; done
            end=$((SECONDS + SANDBOX_SECONDS - 10))
            bursts=0
            while (( SECONDS < end )); do
                xdotool keydown 1 2 3 4 5 6 7 8 9 0; sleep 0.1; xdotool keyup 1 2 3 4 5 6 7 8 9 0
                sleep 1.2
                xdotool keydown x; sleep 0.1; xdotool keyup x
                sleep 0.5
                bursts=$((bursts + 1))
            done
            echo "Sent $bursts bursts of ten item keys"
        fi
        wait $game
    ' _ timeout -s TERM "$seconds" "$bin" --scene "$scene" --data-dir "$data" "$@" > "$out.log" 2>&1 || true
    sleep 0.5
    kill "$rec" 2>/dev/null || true
    wait "$rec" 2>/dev/null || true
    rm -rf "$data"
}

# latency OUTDIR: the Sound Test scene at full volume, its "Cue NAME" lines stamped with the clock
# as they come out of the game, the recording stamped with the clock of its first bytes (taken
# with a 5 ms capture latency; the first read's length is taken back). A cue's onset is the first
# 1 ms at or above -50 dBFS after at least 0.3 s under it; its latency is the onset's clock time
# less its line's, so it holds everything from the mixer to the sound server's output: the wait
# for the next block, the blocks queued ahead, the server's buffer (and, once, the capture's
# few milliseconds).
latency() {
    local out="$1/latency" data
    data="$(mktemp -d /tmp/larkmoor-rec-data.XXXXXX)"
    echo '{"MasterVolume":1,"MusicVolume":1,"EffectsVolume":1}' > "$data/settings.json"
    rm -f "$out.fifo"; mkfifo "$out.fifo"
    perl -MTime::HiRes=time -e 'binmode STDIN; binmode STDOUT; my $first = 1;
        while (my $n = sysread(STDIN, my $buf, 65536)) {
            if ($first) { printf STDERR "%.6f %d\n", time, $n; $first = 0 }
            syswrite(STDOUT, $buf) }' < "$out.fifo" > "$out.raw" 2> "$out.stamp" &
    local stamp=$!
    pacat --record -d rec.monitor --rate=$rate --channels=2 --format=s16le --latency-msec=5 > "$out.fifo" &
    local rec=$!
    sleep 0.3
    xvfb-run -a -s "-screen 0 1280x720x24" timeout -s TERM 46 "$bin" --scene "Sound Test" --data-dir "$data" --verbose 2>&1 |
        perl -MTime::HiRes=time -ne 'BEGIN { $| = 1 } printf "%.6f %s", time, $_' > "$out.log" || true
    sleep 0.5
    kill "$rec" 2>/dev/null || true
    wait "$rec" "$stamp" 2>/dev/null || true
    rm -rf "$data" "$out.fifo"
    sox -t raw -r $rate -e signed -b 16 -c 2 "$out.raw" "$out.wav" && rm -f "$out.raw"
    read -r t_first n_first < "$out.stamp"
    grep ' Cue ' "$out.log" | awk '{ print $1, $3 }' > "$out.cues"
    sox "$out.wav" -t dat - remix 1 2>/dev/null | awk -v rate=$rate -v t0="$t_first" -v first="$n_first" -v cues="$out.cues" '
        BEGIN {
            w = int(rate / 1000); t0 -= first / 4 / rate
            while ((getline l < cues) > 0) { split(l, p, " "); ct[++nc] = p[1]; cn[nc] = p[2] }
        }
        /^;/ { next }
        { x = $2 + 0; s += x * x; n++; if (n == w) { e[++m] = s / n; s = 0; n = 0 } }
        END {
            quiet = 300; k = 0
            for (i = 1; i <= m; i++) {
                if (e[i] >= 1e-5) { if (quiet >= 300) onset[++k] = (i - 1) / 1000; quiet = 0 } else quiet++
            }
            used = 0
            for (c = 1; c <= nc; c++) {
                # The first onset after the cue line is its sound.
                while (used < k && t0 + onset[used + 1] < ct[c]) used++
                if (used >= k) break
                ms = (t0 + onset[used + 1] - ct[c]) * 1000
                # A cue that started in the ring of the one before has no onset of its own (the next one belongs to a later cue).
                if (ms > 1000) { printf "cue %-14s no_onset\n", cn[c]; continue }
                used++
                printf "cue %-14s latency_ms %.0f\n", cn[c], ms
                v[++nv] = ms
            }
            if (!nv) { print "latency_cues 0"; exit }
            for (i = 1; i <= nv; i++) for (j = i + 1; j <= nv; j++) if (v[j] < v[i]) { t = v[i]; v[i] = v[j]; v[j] = t }
            printf "latency_cues %d\nlatency_min_ms %.0f\nlatency_median_ms %.0f\nlatency_max_ms %.0f\n", nv, v[1], v[int((nv + 1) / 2)], v[nv]
        }' | tee "$out.txt"
}

[[ $# -ge 2 ]] || usage
mode="$1"
if [[ "$mode" == measure ]]; then measure "$2"; exit 0; fi
outdir="$2"; mkdir -p "$outdir"
[[ -x "$bin" ]] || { echo "no game at $bin: run dotnet build first" >&2; exit 1; }
start_pulse
pactl set-default-sink rec
case "$mode" in
    level1) FULL_VOLUME="${FULL_VOLUME:-0}" run_window "Game Level 1" "${3:-90}" "$outdir/level1" --autoplay --seed 1 ;;
    level2) FULL_VOLUME="${FULL_VOLUME:-0}" run_window "Game Level 2" "${3:-90}" "$outdir/level2" --autoplay --seed 1 ;;
    level3) FULL_VOLUME="${FULL_VOLUME:-0}" run_window "Game Level 3" "${3:-90}" "$outdir/level3" --autoplay --seed 1 ;;
    sandbox) FULL_VOLUME="${FULL_VOLUME:-1}" SANDBOX_KEYS=1 SANDBOX_SECONDS="${3:-40}" run_window "Sandbox" "${3:-40}" "$outdir/sandbox" ;;
    cues) FULL_VOLUME="${FULL_VOLUME:-1}" run_window "Sound Test" 46 "$outdir/cues" ;;
    latency) latency "$outdir"; exit 0 ;;
    *) usage ;;
esac
f="$outdir/$mode.wav"
sox "$f" -n remix 1 spectrogram -x 1600 -y 513 -o "$outdir/$mode-spectrogram.png" 2>/dev/null || true
echo "== $f"
measure "$f" | tee "$outdir/$mode.txt"
# What the game's sound feeder counted: both stream buffers found played (the device ran dry).
printf "device_underruns %s\n" "$(grep -o 'Audio underruns: [0-9]*' "$outdir/$mode.log" | tail -1 | awk '{ print $3 }' | grep . || echo unknown)" |
    tee -a "$outdir/$mode.txt"
# The longest the sound feeder went between two looks at the stream, and the collections' pauses.
grep -o 'waited at most [0-9]* ms.*' "$outdir/$mode.log" | tail -1 |
    sed -E 's/waited at most ([0-9]*) ms.*\(([0-9]*), ([0-9]*) of them full\) paused managed code ([0-9]*) ms.*/feeder_longest_gap_ms \1\ncollections \2\nfull_collections \3\ngc_pause_ms \4/' |
    tee -a "$outdir/$mode.txt" || true
if [[ "$mode" == cues ]]; then cue_levels "$f" "$outdir/cues.log" | tee -a "$outdir/$mode.txt"; fi
