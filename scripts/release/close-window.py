#!/usr/bin/env python3
"""Asks the X window of a process to close, as a window manager's close button does (WM_DELETE_WINDOW).

    close-window.py PID [SECONDS]

Waits up to SECONDS (default 30) for a window whose _NET_WM_PID is PID, sends it the request and exits 0;
exits 1 when no such window shows. Uses only libX11, so it needs neither a window manager nor xdotool."""
import ctypes
import sys
import time

PID = int(sys.argv[1])
LIMIT = float(sys.argv[2]) if len(sys.argv) > 2 else 30.0

c_ulong, c_void_p, c_int, c_long = ctypes.c_ulong, ctypes.c_void_p, ctypes.c_int, ctypes.c_long
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XDefaultRootWindow.restype = c_ulong
x.XDefaultRootWindow.argtypes = [c_void_p]
x.XInternAtom.restype = c_ulong
x.XInternAtom.argtypes = [c_void_p, ctypes.c_char_p, c_int]
x.XQueryTree.argtypes = [c_void_p, c_ulong, ctypes.POINTER(c_ulong), ctypes.POINTER(c_ulong),
                         ctypes.POINTER(ctypes.POINTER(c_ulong)), ctypes.POINTER(ctypes.c_uint)]
x.XGetWindowProperty.argtypes = [c_void_p, c_ulong, c_ulong, c_long, c_long, c_int, c_ulong,
                                 ctypes.POINTER(c_ulong), ctypes.POINTER(c_int), ctypes.POINTER(c_ulong),
                                 ctypes.POINTER(c_ulong), ctypes.POINTER(ctypes.POINTER(ctypes.c_ubyte))]
x.XFree.argtypes = [c_void_p]
x.XSendEvent.argtypes = [c_void_p, c_ulong, c_int, c_long, c_void_p]
x.XFlush.argtypes = [c_void_p]


class ClientMessage(ctypes.Structure):
    _fields_ = [("type", c_int), ("serial", c_ulong), ("send_event", c_int), ("display", c_void_p),
                ("window", c_ulong), ("message_type", c_ulong), ("format", c_int), ("data", c_long * 5)]


class XEvent(ctypes.Union):
    _fields_ = [("xclient", ClientMessage), ("pad", c_long * 24)]


display = x.XOpenDisplay(None)
if not display:
    sys.exit("close-window: cannot open the display (is DISPLAY set?)")
NET_WM_PID = x.XInternAtom(display, b"_NET_WM_PID", 0)
WM_PROTOCOLS = x.XInternAtom(display, b"WM_PROTOCOLS", 0)
WM_DELETE_WINDOW = x.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
CARDINAL = 6


def pid_of(window):
    kind, fmt, n, after = c_ulong(), c_int(), c_ulong(), c_ulong()
    data = ctypes.POINTER(ctypes.c_ubyte)()
    if x.XGetWindowProperty(display, window, NET_WM_PID, 0, 1, 0, CARDINAL, ctypes.byref(kind), ctypes.byref(fmt),
                            ctypes.byref(n), ctypes.byref(after), ctypes.byref(data)) != 0 or not data:
        return None
    try:
        return ctypes.cast(data, ctypes.POINTER(c_long))[0] if n.value == 1 and fmt.value == 32 else None
    finally:
        x.XFree(data)


def windows(under):
    root, parent, n = c_ulong(), c_ulong(), ctypes.c_uint()
    children = ctypes.POINTER(c_ulong)()
    if not x.XQueryTree(display, under, ctypes.byref(root), ctypes.byref(parent), ctypes.byref(children), ctypes.byref(n)):
        return
    found = [children[i] for i in range(n.value)]
    if children:
        x.XFree(children)
    for w in found:
        yield w
        yield from windows(w)


deadline = time.monotonic() + LIMIT
while time.monotonic() < deadline:
    targets = [w for w in windows(x.XDefaultRootWindow(display)) if pid_of(w) == PID]
    if targets:
        for w in targets:
            ev = XEvent()
            ev.xclient.type = 33  # ClientMessage
            ev.xclient.window = w
            ev.xclient.message_type = WM_PROTOCOLS
            ev.xclient.format = 32
            ev.xclient.data[0] = WM_DELETE_WINDOW
            ev.xclient.data[1] = 0  # CurrentTime
            x.XSendEvent(display, w, 0, 0, ctypes.byref(ev))
        x.XFlush(display)
        print(f"close-window: asked {len(targets)} window(s) of process {PID} to close")
        sys.exit(0)
    time.sleep(0.1)
sys.exit(f"close-window: no window of process {PID} within {LIMIT:g} s")
