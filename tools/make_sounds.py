#!/usr/bin/env python3
"""Generates the app's own sound effects and music loops.

Every sound is synthesised from scratch with the standard library only, and all
randomness comes from generators with fixed seeds, so running this script twice
writes byte-identical files. Usage:

    python3 tools/make_sounds.py            # writes into src/App/assets/audio/
    python3 tools/make_sounds.py --out DIR  # writes into DIR instead

The two loops (start_music.wav, ambient.wav) are rendered on a circular
timeline: notes that run past the end continue at the start, every recursive
effect (filters, delay, reverb) is run once over the loop to settle its state
before the pass that is kept, and every steady tone completes a whole number of
cycles over the loop. The last sample therefore flows into the first one.
"""

import argparse
import math
import os
import random
import struct
import wave

UI_RATE = 44100
MUSIC_RATE = 22050
SEED = 73519
TAU = 2.0 * math.pi
TABLE_SIZE = 2048

DEFAULT_OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "App", "assets", "audio")


# ---------------------------------------------------------------------------
# Small helpers


def db_to_gain(db):
    return 10.0 ** (db / 20.0)


def gain_to_db(gain):
    return 20.0 * math.log10(gain) if gain > 0 else -math.inf


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def pan_gains(pan):
    """Constant-power gains for a pan position from -1 (left) to 1 (right)."""
    angle = (pan + 1.0) * math.pi / 4.0
    return math.cos(angle), math.sin(angle)


def peak_of(channels):
    return max(max(abs(v) for v in ch) for ch in channels)


def rms_of(channels):
    total = 0.0
    count = 0
    for ch in channels:
        total += sum(v * v for v in ch)
        count += len(ch)
    return math.sqrt(total / count)


def scale(channels, gain):
    return [[v * gain for v in ch] for ch in channels]


def make_table(partials):
    """One cycle of a sum of harmonics [(harmonic, amplitude)], peak 1, with a guard sample."""
    table = []
    for i in range(TABLE_SIZE):
        x = TAU * i / TABLE_SIZE
        table.append(sum(a * math.sin(h * x) for h, a in partials))
    peak = max(abs(v) for v in table)
    table = [v / peak for v in table]
    table.append(table[0])
    return table


SINE = make_table([(1, 1.0)])


def osc(table, freq, rate, n, phase=0.0):
    """Reads a wave table at a steady frequency with linear interpolation."""
    inc = freq * TABLE_SIZE / rate
    p = (phase % 1.0) * TABLE_SIZE
    out = [0.0] * n
    size = TABLE_SIZE
    for i in range(n):
        j = int(p)
        a = table[j]
        out[i] = a + (table[j + 1] - a) * (p - j)
        p += inc
        if p >= size:
            p -= size
    return out


def osc_vibrato(table, freq, rate, n, depth, speed, delay, phase=0.0):
    """Like osc, with a vibrato that fades in after `delay` seconds."""
    inc = freq * TABLE_SIZE / rate
    p = (phase % 1.0) * TABLE_SIZE
    out = [0.0] * n
    size = TABLE_SIZE
    ramp = max(1.0, delay * rate)
    w = TAU * speed / rate
    for i in range(n):
        j = int(p)
        a = table[j]
        out[i] = a + (table[j + 1] - a) * (p - j)
        amount = min(1.0, i / ramp) ** 2
        p += inc * (1.0 + depth * amount * math.sin(w * i))
        if p >= size:
            p -= size
    return out


def raised_cos(k, length):
    """0 at k = 0 rising smoothly to 1 at k = length."""
    return 0.5 - 0.5 * math.cos(math.pi * k / length)


def env_decay(n, rate, attack, tau, fade):
    """Smooth attack, exponential decay with time constant tau, smooth fade to exactly 0 at the last sample."""
    a = max(1, int(attack * rate))
    f = max(1, min(n - 1, int(fade * rate)))
    k = math.exp(-1.0 / (tau * rate)) if tau else 1.0
    out = [0.0] * n
    v = 1.0
    for i in range(n):
        e = v
        if i < a:
            e *= raised_cos(i, a)
        left = n - 1 - i
        if left < f:
            e *= raised_cos(left, f)
        out[i] = e
        v *= k
    return out


def env_pad(n, rate, attack, release):
    """Smooth rise over `attack` seconds, hold, smooth fall to 0 over the last `release` seconds."""
    a = max(1, int(attack * rate))
    r = max(1, int(release * rate))
    out = [1.0] * n
    for i in range(min(a, n)):
        out[i] = raised_cos(i, a)
    for i in range(max(0, n - r), n):
        out[i] *= raised_cos(n - 1 - i, r)
    return out


def multiply(xs, env, gain=1.0):
    return [x * e * gain for x, e in zip(xs, env)]


def add_at(buf, start, samples, gain=1.0):
    """Adds samples into buf from `start` on; what runs past the end wraps to the start."""
    n = len(buf)
    pos = start % n
    i = 0
    total = len(samples)
    while i < total:
        take = min(total - i, n - pos)
        for k in range(take):
            buf[pos + k] += samples[i + k] * gain
        i += take
        pos = 0


def add_panned(left, right, start, samples, gain, pan):
    gl, gr = pan_gains(pan)
    add_at(left, start, samples, gain * gl)
    add_at(right, start, samples, gain * gr)


def fade_out_tail(xs, rate, seconds):
    """Smoothly takes the last `seconds` down to exactly 0."""
    f = max(1, int(seconds * rate))
    n = len(xs)
    for i in range(max(0, n - f), n):
        xs[i] *= raised_cos(n - 1 - i, f)
    xs[0] = 0.0
    return xs


def svf_bandpass(xs, rate, centre, damping):
    """State-variable band pass; `centre` is a frequency or a list of one frequency per sample."""
    low = band = 0.0
    out = [0.0] * len(xs)
    steady = not isinstance(centre, list)
    f = 2.0 * math.sin(math.pi * centre / rate) if steady else 0.0
    for i, x in enumerate(xs):
        if not steady:
            f = 2.0 * math.sin(math.pi * centre[i] / rate)
        low += f * band
        high = x - low - damping * band
        band += f * high
        out[i] = band
    return out


def one_pole_lowpass(xs, rate, cutoff):
    a = 1.0 - math.exp(-TAU * cutoff / rate)
    y = 0.0
    out = [0.0] * len(xs)
    for i, x in enumerate(xs):
        y += a * (x - y)
        out[i] = y
    return out


def soft_clip(channels, ceiling):
    """Leaves samples below the knee alone and bends louder ones smoothly towards the ceiling."""
    knee = 0.65 * ceiling
    room = ceiling - knee
    out = []
    for ch in channels:
        res = []
        for v in ch:
            m = abs(v)
            if m > knee:
                m = knee + room * math.tanh((m - knee) / room)
                v = m if v > 0 else -m
            res.append(v)
        out.append(res)
    return out


def master_to_rms(channels, target_db, ceiling_db=-1.0):
    """Brings the mix to a target RMS level with peaks held below the ceiling."""
    ceiling = db_to_gain(ceiling_db)
    target = db_to_gain(target_db)
    for _ in range(4):
        channels = scale(channels, target / rms_of(channels))
        channels = soft_clip(channels, ceiling)
    return channels


def master_ui(samples, peak_db):
    return scale([samples], db_to_gain(peak_db) / peak_of([samples]))[0]


def write_wav(path, channels, rate):
    n = len(channels[0])
    data = []
    for i in range(n):
        for ch in channels:
            v = int(round(ch[i] * 32767.0))
            data.append(32767 if v > 32767 else (-32768 if v < -32768 else v))
    with wave.open(path, "wb") as w:
        w.setnchannels(len(channels))
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(struct.pack("<%dh" % len(data), *data))


# ---------------------------------------------------------------------------
# Effects run on a circular timeline (for the loops)


def circular_order(n, warm):
    """Indices for a pass that first settles an effect on the last `warm` samples, then runs over all."""
    warm = min(n, warm)
    return list(range(n - warm, n)) + list(range(n))


def circular_lowpass2(xs, rate, cutoff_at, warm):
    """Two one-pole low passes in series with a cutoff that may move (cutoff_at(i) in Hz)."""
    n = len(xs)
    out = [0.0] * n
    y1 = y2 = 0.0
    block = 32
    coeff = [1.0 - math.exp(-TAU * cutoff_at(b * block) / rate) for b in range((n + block - 1) // block)]
    for i in circular_order(n, warm):
        a = coeff[i // block]
        y1 += a * (xs[i] - y1)
        y2 += a * (y1 - y2)
        out[i] = y2
    return out


def circular_pingpong(xs, rate, delay_s, feedback, damp_hz):
    """Mono in, stereo out echoes bouncing left then right; the feedback path is darkened."""
    n = len(xs)
    d = int(round(delay_s * rate))
    dl = [0.0] * d
    dr = [0.0] * d
    outl = [0.0] * n
    outr = [0.0] * n
    a = 1.0 - math.exp(-TAU * damp_hz / rate)
    lp = 0.0
    idx = 0
    # The echoes fade by `feedback` per round trip; one full lap settles them far below one LSB.
    for i in circular_order(n, n):
        l_out = dl[idx]
        r_out = dr[idx]
        lp += a * (r_out - lp)
        dl[idx] = xs[i] + lp * feedback
        dr[idx] = l_out
        outl[i] = l_out
        outr[i] = r_out
        idx += 1
        if idx == d:
            idx = 0
    return outl, outr


def circular_reverb(xs, rate, warm, room=0.84, damp=0.3):
    """Small room reverb: parallel damped combs into two allpass chains (one per side)."""
    n = len(xs)
    ratio = rate / 44100.0
    comb_lens = [int(v * ratio) for v in (1116, 1188, 1277, 1356, 1422, 1491)]
    combs = [[0.0] * ln for ln in comb_lens]
    comb_idx = [0] * len(combs)
    comb_lp = [0.0] * len(combs)
    ap_left = [int(v * ratio) for v in (556, 341, 225)]
    ap_right = [int(v * ratio) for v in (579, 364, 248)]
    chains = []
    for lens in (ap_left, ap_right):
        chains.append([[[0.0] * ln, 0] for ln in lens])
    outl = [0.0] * n
    outr = [0.0] * n
    inv = 1.0 - damp
    for i in circular_order(n, warm):
        x = xs[i] * 0.2
        acc = 0.0
        for c in range(len(combs)):
            buf = combs[c]
            j = comb_idx[c]
            y = buf[j]
            comb_lp[c] = y * inv + comb_lp[c] * damp
            buf[j] = x + comb_lp[c] * room
            j += 1
            comb_idx[c] = 0 if j == len(buf) else j
            acc += y
        for side, chain in enumerate(chains):
            v = acc
            for stage in chain:
                buf, j = stage
                b = buf[j]
                buf[j] = v + b * 0.5
                v = b - v * 0.5
                j += 1
                stage[1] = 0 if j == len(buf) else j
            if side == 0:
                outl[i] = v
            else:
                outr[i] = v
    return outl, outr


# ---------------------------------------------------------------------------
# UI sounds (mono, 44.1 kHz)


def noise(rng, n):
    return [rng.uniform(-1.0, 1.0) for _ in range(n)]


def make_button_click():
    """A soft, rounded "tock": two short damped tones and a breath of filtered noise."""
    rate = UI_RATE
    rng = random.Random(SEED + 1)
    n = int(0.060 * rate)
    out = [0.0] * n
    phase_hi = phase_lo = 0.0
    for i in range(n):
        t = i / rate
        f_hi = 1150.0 + 450.0 * math.exp(-t / 0.006)
        f_lo = 520.0 + 120.0 * math.exp(-t / 0.008)
        phase_hi += TAU * f_hi / rate
        phase_lo += TAU * f_lo / rate
        out[i] = 0.55 * math.sin(phase_hi) * math.exp(-t / 0.007) + 0.8 * math.sin(phase_lo) * math.exp(-t / 0.012)
    grit = svf_bandpass(noise(rng, n), rate, 2600.0, 0.9)
    body_env = env_decay(n, rate, 0.0006, 0.0, 0.020)
    grit_env = env_decay(n, rate, 0.0004, 0.0025, 0.010)
    out = [o * e + 0.25 * g * ge for o, e, g, ge in zip(out, body_env, grit, grit_env)]
    return master_ui(fade_out_tail(out, rate, 0.020), -9.0)


def make_popup(rising):
    """An airy whoosh with a soft blip that glides up (show) or down (hide)."""
    rate = UI_RATE
    rng = random.Random(SEED + (2 if rising else 3))
    dur = 0.200
    n = int(dur * rate)
    lo, hi = 700.0, 3200.0
    centre = []
    for i in range(n):
        x = i / (n - 1)
        x = x if rising else 1.0 - x
        centre.append(lo * (hi / lo) ** x)
    air = svf_bandpass(noise(rng, n), rate, centre, 1.1)
    blip = [0.0] * n
    f0, f1 = (560.0, 940.0) if rising else (900.0, 520.0)
    phase = 0.0
    for i in range(n):
        t = i / rate
        x = min(1.0, t / 0.120)
        f = f0 * (f1 / f0) ** (x * (2.0 - x))
        phase += TAU * f / rate
        blip[i] = math.sin(phase) + 0.12 * math.sin(2.0 * phase)
    # the air swells and fades; the blip enters a little later on show and earlier on hide
    air_env = [math.sin(math.pi * (i / (n - 1))) ** 2 for i in range(n)]
    blip_env = env_decay(n, rate, 0.012, 0.060, 0.060)
    if rising:
        delay = int(0.025 * rate)
        blip_env = [0.0] * delay + blip_env[: n - delay]
    out = [0.9 * a * e + 0.45 * b * be for a, e, b, be in zip(air, air_env, blip, blip_env)]
    return master_ui(fade_out_tail(out, rate, 0.030), -10.0)


def make_level_tick():
    """A clean, clearly pitched tick (A5) that stays tonal when played faster or slower."""
    rate = UI_RATE
    n = int(0.120 * rate)
    table = make_table([(1, 1.0), (2, 0.16), (3, 0.05)])
    tone = osc(table, 880.0, rate, n)
    env = env_decay(n, rate, 0.0015, 0.034, 0.030)
    return master_ui(multiply(tone, env), -9.0)


def make_shutter():
    """A two-stage mechanical shutter: a bright first blade, a short travel rustle, a firmer closing click."""
    rate = UI_RATE
    rng = random.Random(SEED + 4)
    n = int(0.150 * rate)
    out = [0.0] * n

    def click(start_s, centre, tau, thunk_hz, thunk_tau, gain):
        start = int(start_s * rate)
        m = min(n - start, int(0.070 * rate))
        burst = svf_bandpass(noise(rng, m), rate, centre, 0.7)
        env = env_decay(m, rate, 0.0003, tau, 0.010)
        thunk = osc(SINE, thunk_hz, rate, m)
        tenv = env_decay(m, rate, 0.0008, thunk_tau, 0.010)
        for i in range(m):
            out[start + i] += gain * (burst[i] * env[i] + 0.5 * thunk[i] * tenv[i])

    click(0.000, 3600.0, 0.0045, 190.0, 0.012, 0.8)
    travel_n = int(0.060 * rate)
    travel = svf_bandpass(noise(rng, travel_n), rate, 5200.0, 1.2)
    start = int(0.008 * rate)
    for i in range(travel_n):
        out[start + i] += 0.10 * travel[i] * math.sin(math.pi * i / (travel_n - 1)) ** 2
    click(0.068, 2500.0, 0.0065, 150.0, 0.016, 1.0)
    return master_ui(fade_out_tail(out, rate, 0.015), -7.0)


def make_reward():
    """A happy rising chime: C5 E5 G5 C6 as soft bells, the last one ringing out."""
    rate = UI_RATE
    n = int(0.600 * rate)
    out = [0.0] * n
    bell = make_table([(1, 1.0), (2, 0.38), (3, 0.10), (4, 0.05)])
    notes = [(0.000, 72, 0.16, 0.8), (0.060, 76, 0.16, 0.8), (0.120, 79, 0.18, 0.85), (0.180, 84, 0.26, 1.0)]
    for start_s, note, tau, gain in notes:
        start = int(start_s * rate)
        m = n - start
        tone = osc(bell, midi_hz(note), rate, m)
        shimmer = osc(SINE, midi_hz(note) * 4.2, rate, m)
        env = env_decay(m, rate, 0.003, tau, 0.100)
        fast = env_decay(m, rate, 0.002, 0.030, 0.100)
        for i in range(m):
            out[start + i] += gain * (tone[i] * env[i] + 0.12 * shimmer[i] * fast[i])
    return master_ui(fade_out_tail(out, rate, 0.100), -8.0)


def make_error():
    """A soft "denied": two muted, rounded tones stepping down a fourth, the second one sagging a little."""
    rate = UI_RATE
    n = int(0.300 * rate)
    out = [0.0] * n
    soft = [(1, 1.0), (3, 1.0 / 9.0), (5, 1.0 / 25.0)]
    for start_s, length_s, freq, sag in ((0.000, 0.125, 293.66, 0.0), (0.140, 0.160, 220.0, 0.03)):
        start = int(start_s * rate)
        m = min(n - start, int(length_s * rate))
        env = env_decay(m, rate, 0.006, 0.110, 0.040)
        phase = 0.0
        for i in range(m):
            t = i / rate
            f = freq * (1.0 - sag * min(1.0, t / length_s))
            phase += TAU * f / rate
            v = sum(a * math.sin(h * phase) for h, a in soft)
            out[start + i] += v * env[i]
    out = one_pole_lowpass(out, rate, 1800.0)
    return master_ui(fade_out_tail(out, rate, 0.020), -12.0)


# ---------------------------------------------------------------------------
# Start screen music (stereo loop)


def make_start_music():
    """Calm electronic loop: 8 bars at 96 BPM in C (Fmaj7 G6 Em7 Am7, twice), pad, bass, plucked arpeggio,
    soft drums and, in the second half, a bell melody with echoes."""
    rate = MUSIC_RATE
    rng = random.Random(SEED + 100)
    beat = 60.0 / 96.0
    bars = 8
    n = int(round(bars * 4 * beat * rate))

    def at(beats):
        return int(round(beats * beat * rate))

    def sec(beats):
        return beats * beat

    chords = [(41, [53, 57, 60, 64]), (43, [55, 59, 62, 64]), (40, [52, 55, 59, 62]), (45, [57, 60, 64, 67])] * 2

    pad_l = [0.0] * n
    pad_r = [0.0] * n
    bass = [0.0] * n
    arp_l = [0.0] * n
    arp_r = [0.0] * n
    lead_l = [0.0] * n
    lead_r = [0.0] * n
    drum_l = [0.0] * n
    drum_r = [0.0] * n
    send_delay = [0.0] * n
    send_verb = [0.0] * n

    # Pad: two detuned soft-saw voices per chord note, spread left and right, overlapping at chord changes.
    pad_table = make_table([(h, math.exp(-h / 5.0) / h) for h in range(1, 13)])
    pad_len = int((sec(4) + 1.2) * rate)
    pad_env = env_pad(pad_len, rate, 0.55, 1.2)
    for bar, (_, notes) in enumerate(chords):
        for note in notes:
            for cents, pan in ((-7.0, -0.7), (7.0, 0.7)):
                f = midi_hz(note) * 2.0 ** (cents / 1200.0)
                voice = multiply(osc(pad_table, f, rate, pad_len, rng.random()), pad_env)
                add_panned(pad_l, pad_r, at(bar * 4), voice, 0.10, pan)

    # Bass: a gentle pulse on the chord root with an octave pop before the next bar.
    bass_table = make_table([(1, 1.0), (2, 0.45), (3, 0.2), (4, 0.08)])
    for bar, (root, _) in enumerate(chords):
        for pos, length, octave, gain in ((0.0, 1.45, 0, 1.0), (1.5, 0.45, 0, 0.7), (2.0, 1.45, 0, 0.9), (3.5, 0.45, 12, 0.6)):
            m = int(sec(length) * rate)
            tone = osc(bass_table, midi_hz(root + octave), rate, m)
            add_at(bass, at(bar * 4 + pos), multiply(tone, env_decay(m, rate, 0.006, 0.6, 0.05)), 0.32 * gain)

    # Arpeggio: eighth notes up and down the chord, a bright attack fading into a round body.
    bright = make_table([(1, 1.0), (2, 0.5), (3, 0.25), (4, 0.12), (5, 0.06)])
    pattern = [0, 1, 2, 3, 4, 3, 2, 1]
    arp_len = int(0.55 * rate)
    env_body = env_decay(arp_len, rate, 0.003, 0.17, 0.08)
    env_bright = env_decay(arp_len, rate, 0.002, 0.045, 0.08)
    for bar, (_, notes) in enumerate(chords):
        tones = [v + 12 for v in notes] + [notes[0] + 24]
        for step, idx in enumerate(pattern):
            f = midi_hz(tones[idx])
            body = osc(SINE, f, rate, arp_len)
            edge = osc(bright, f, rate, arp_len)
            note = [b * eb + e * ee for b, eb, e, ee in zip(body, env_body, edge, env_bright)]
            vel = (0.95 if step % 2 == 0 else 0.78) + rng.uniform(-0.05, 0.05)
            start = at(bar * 4 + step * 0.5)
            add_panned(arp_l, arp_r, start, note, 0.20 * vel, -0.25 if step % 2 == 0 else 0.25)
            add_at(send_delay, start, note, 0.12 * vel)
            add_at(send_verb, start, note, 0.10 * vel)

    # Lead: a bell melody in the second half, with a slow vibrato.
    lead_table = make_table([(1, 1.0), (2, 0.12), (3, 0.04)])
    melody = [(16, 2, 88), (18, 1, 91), (19, 1, 93), (20, 2, 91), (22, 1, 88), (23, 1, 86),
              (24, 3, 88), (27, 1, 86), (28, 3.5, 84)]
    for pos, length, note in melody:
        m = int((sec(length) + 0.25) * rate)
        tone = osc_vibrato(lead_table, midi_hz(note), rate, m, 0.003, 5.0, 0.35, rng.random())
        tone = multiply(tone, env_decay(m, rate, 0.020, 1.2, 0.25))
        start = at(pos)
        add_panned(lead_l, lead_r, start, tone, 0.09, 0.1)
        add_at(send_delay, start, tone, 0.08)
        add_at(send_verb, start, tone, 0.14)

    # Drums: a soft round kick on 1 and 3, a woody rim on 2 and 4, light hats on the offbeats of the second half.
    kick_n = int(0.5 * rate)
    kick = [0.0] * kick_n
    phase = 0.0
    for i in range(kick_n):
        t = i / rate
        phase += TAU * (48.0 + 70.0 * math.exp(-t / 0.035)) / rate
        kick[i] = math.sin(phase)
    kick = multiply(kick, env_decay(kick_n, rate, 0.001, 0.26, 0.08))

    rim_n = int(0.18 * rate)
    rim_noise = svf_bandpass(noise(rng, rim_n), rate, 1800.0, 0.6)
    rim_tone = osc(SINE, 280.0, rate, rim_n)
    env_rn = env_decay(rim_n, rate, 0.0005, 0.040, 0.05)
    env_rt = env_decay(rim_n, rate, 0.0005, 0.025, 0.05)
    rim = [a * ea * 0.7 + b * eb * 0.5 for a, ea, b, eb in zip(rim_noise, env_rn, rim_tone, env_rt)]

    hat_n = int(0.09 * rate)
    raw = noise(rng, hat_n)
    low = one_pole_lowpass(raw, rate, 5000.0)
    hat = multiply([r - lo for r, lo in zip(raw, low)], env_decay(hat_n, rate, 0.0005, 0.018, 0.03))

    for bar in range(bars):
        for b in (0, 2):
            add_panned(drum_l, drum_r, at(bar * 4 + b), kick, 0.50, 0.0)
        for b in (1, 3):
            start = at(bar * 4 + b)
            vel = 1.0 + rng.uniform(-0.08, 0.08)
            add_panned(drum_l, drum_r, start, rim, 0.11 * vel, -0.15)
            add_at(send_verb, start, rim, 0.10 * vel)
        if bar >= 4:
            for b in range(4):
                vel = 1.0 + rng.uniform(-0.15, 0.15)
                add_panned(drum_l, drum_r, at(bar * 4 + b + 0.5), hat, 0.05 * vel, 0.35)

    # The pad breathes: its filter opens and closes twice per loop and it ducks under each kick.
    loop_s = n / rate

    def cutoff(i):
        return 1100.0 + 500.0 * math.sin(TAU * 2.0 * i / n - 1.0)

    pad_l = circular_lowpass2(pad_l, rate, cutoff, int(1.0 * rate))
    pad_r = circular_lowpass2(pad_r, rate, cutoff, int(1.0 * rate))
    kick_period = sec(2)
    for i in range(n):
        since = (i / rate) % kick_period
        duck = 1.0 - 0.28 * (1.0 - math.exp(-since / 0.012)) * math.exp(-since / 0.22)
        pad_l[i] *= duck
        pad_r[i] *= duck
        send_verb[i] += 0.12 * (pad_l[i] + pad_r[i])
    assert abs(loop_s / kick_period - round(loop_s / kick_period)) < 1e-9

    echo_l, echo_r = circular_pingpong(send_delay, rate, sec(0.75), 0.38, 2500.0)
    for i in range(n):
        send_verb[i] += 0.5 * (echo_l[i] + echo_r[i])
    verb_l, verb_r = circular_reverb(send_verb, rate, int(3.0 * rate))

    left = [0.0] * n
    right = [0.0] * n
    for i in range(n):
        centre = bass[i]
        left[i] = pad_l[i] + centre + arp_l[i] + lead_l[i] + drum_l[i] + 0.6 * echo_l[i] + 0.9 * verb_l[i]
        right[i] = pad_r[i] + centre + arp_r[i] + lead_r[i] + drum_r[i] + 0.6 * echo_r[i] + 0.9 * verb_r[i]
    return master_to_rms([left, right], -16.0), rate


# ---------------------------------------------------------------------------
# Play screen ambience (stereo loop)


def make_ambient():
    """A soft hum: a slowly breathing A sus2 drone with gently beating partials and a bed of dark air.
    Every partial and every swell completes whole cycles over the 10 s loop."""
    rate = MUSIC_RATE
    rng = random.Random(SEED + 200)
    loop_s = 10
    n = loop_s * rate
    left = [0.0] * n
    right = [0.0] * n
    warm_tone = make_table([(1, 1.0), (2, 0.25), (3, 0.08)])
    # (frequency in Hz with 0.1 Hz steps, pan, gain, swells per loop, swell phase)
    partials = [
        (110.0, -0.4, 0.50, 1, 0.0), (110.2, 0.4, 0.50, 1, 1.6),
        (165.0, -0.2, 0.30, 2, 0.7), (164.9, 0.3, 0.30, 1, 2.9),
        (220.0, 0.0, 0.22, 3, 1.1), (247.5, -0.5, 0.12, 2, 4.0),
        (330.0, 0.5, 0.08, 3, 2.2), (440.1, -0.3, 0.04, 1, 5.1),
    ]
    for freq, pan, gain, swells, swell_phase in partials:
        cycles = freq * loop_s
        assert abs(cycles - round(cycles)) < 1e-6
        tone = osc(warm_tone, freq, rate, n, rng.random())
        gl, gr = pan_gains(pan)
        w = TAU * swells / n
        for i in range(n):
            v = tone[i] * gain * (0.65 + 0.35 * math.sin(w * i + swell_phase))
            left[i] += v * gl
            right[i] += v * gr
    for ch, phase in ((left, 0.0), (right, 2.0)):
        air = circular_lowpass2(noise(rng, n), rate, lambda i: 450.0 + 150.0 * math.sin(TAU * i / n + phase), rate)
        w = TAU / n
        for i in range(n):
            ch[i] += 0.35 * air[i] * (0.7 + 0.3 * math.sin(w * i + phase))
    verb_l, verb_r = circular_reverb([a + b for a, b in zip(left, right)], rate, int(3.0 * rate), room=0.86, damp=0.45)
    left = [a + 0.5 * v for a, v in zip(left, verb_l)]
    right = [a + 0.5 * v for a, v in zip(right, verb_r)]
    return master_to_rms([left, right], -18.0), rate


# ---------------------------------------------------------------------------


def main():
    parser = argparse.ArgumentParser(description="Generate the app's sound effects and music loops.")
    parser.add_argument("--out", default=DEFAULT_OUT, help="output folder (default: src/App/assets/audio)")
    args = parser.parse_args()
    out_dir = os.path.normpath(args.out)
    os.makedirs(out_dir, exist_ok=True)

    jobs = [
        ("button_click.wav", lambda: ([make_button_click()], UI_RATE)),
        ("popup_show.wav", lambda: ([make_popup(True)], UI_RATE)),
        ("popup_hide.wav", lambda: ([make_popup(False)], UI_RATE)),
        ("level_tick.wav", lambda: ([make_level_tick()], UI_RATE)),
        ("shutter.wav", lambda: ([make_shutter()], UI_RATE)),
        ("reward.wav", lambda: ([make_reward()], UI_RATE)),
        ("error.wav", lambda: ([make_error()], UI_RATE)),
        ("ambient.wav", make_ambient),
        ("start_music.wav", make_start_music),
    ]
    for name, make in jobs:
        channels, rate = make()
        path = os.path.join(out_dir, name)
        write_wav(path, channels, rate)
        print("%-16s %6.2f s  %d ch  %5d Hz  peak %6.1f dBFS  rms %6.1f dBFS" % (
            name, len(channels[0]) / rate, len(channels), rate,
            gain_to_db(peak_of(channels)), gain_to_db(rms_of(channels))))


if __name__ == "__main__":
    main()
