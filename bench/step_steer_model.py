#!/usr/bin/env python3
"""A two-wheel (bicycle) model of a full-lock step steer with the wheel collider's sideways curve.

Constant speed, yaw and side slip only: no roll, no load transfer between left and right, no drive.
It reproduces the game's overshoot at the tyre limit with the stiffness held constant, and shows what a
change of curve, slip measure or balance does to it before anyone retunes the engine.

    python3 bench/step_steer_model.py            # the table for a few variants
    python3 bench/step_steer_model.py "ref=1e9"  # one variant: keyword arguments of run()
"""
import math
import sys


def curve(s, ex, ev, as_, av):
    """The collider's curve: t(2 - t) up to the extremum, smoothstep to the asymptote, flat beyond."""
    s = abs(s)
    if s <= ex:
        t = s / ex
        return ev * t * (2 - t)
    if s >= as_:
        return av
    u = (s - ex) / (as_ - ex)
    return ev + (av - ev) * u * u * (3 - 2 * u)


def run(v, delta_deg, ex=1.2, ev=5000, as_=2.0, av=7500, stiff=4 / 3, m=1150, wheelbase=2.7, front=0.6,
        inertia=None, ramp=0.1, ref=20.0, ls=0.6, seconds=3.0):
    """Yaw rate in °/s held over the last half second, overshoot of the peak over it, lowest after the peak over it.

    ex: sideways extremum slip (0.2 + |steer| at full lock); ref: the forward speed above which slip measures the
    slip angle (1 unit = a tangent of 1/ref); ls: load sensitivity exponent; front: share of the weight on the front.
    """
    g = 9.81
    a, b = wheelbase * (1 - front), wheelbase * front
    inertia = inertia or m * (2.0 ** 2 + 4.4 ** 2) / 12
    nf, nr = m * g * front, m * g * (1 - front)
    kf, kr = (2 * front) ** -ls, (2 * (1 - front)) ** -ls
    beta = r = t = 0.0
    dt = 0.001
    rates = []
    while t < seconds:
        d = math.radians(delta_deg) * min(1.0, t / ramp)
        af, ar = d - beta - a * r / v, -beta + b * r / v
        scale = ref if v > ref else v
        sf, sr = math.tan(af) * scale, math.tan(ar) * scale
        ff = math.copysign(curve(sf, ex, ev, as_, av) * stiff / 7500, sf) * nf * kf
        fr = math.copysign(curve(sr, ex, ev, as_, av) * stiff / 7500, sr) * nr * kr
        r += (a * ff - b * fr) / inertia * dt
        beta += ((ff + fr) / (m * v) - r) * dt
        t += dt
        rates.append(r)
    tail = rates[int((seconds - 0.5) / dt):]
    steady = sum(tail) / len(tail)
    peak = max(range(len(rates)), key=lambda i: rates[i])
    return math.degrees(steady), rates[peak] / steady - 1, min(rates[peak:]) / steady


def table(**kw):
    cells = []
    for kmh in (60, 100, 150, 200):
        display = kmh * 0.75
        lock = 22 / max(1.0, min(display / 22, 22))
        steady, over, low = run(kmh / 3.6, lock, **kw)
        cells.append(f"{kmh}: yaw {steady:5.1f} over {over * 100:4.0f} % low {low * 100:4.0f} %")
    print(f"{str(kw):42} | " + " | ".join(cells))


if __name__ == "__main__":
    if len(sys.argv) > 1:
        table(**eval(f"dict({sys.argv[1]})"))
    else:
        for variant in ({}, {"ref": 1e9}, {"ev": 7500}, {"ev": 7500, "ref": 1e9}, {"ls": 1.2, "ref": 1e9},
                        {"front": 0.725}, {"front": 0.725, "ex": 0.6, "ref": 40}):
            table(**variant)
