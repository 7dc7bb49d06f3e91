/* Times a program's first drawn frame from outside, as a player would see it: every 2 ms it reads the picture of
   the display's top-level window and notes the first moment that picture is not all one colour.

     paintwatch LAUNCH_US TIMEOUT_S

   DISPLAY names the display to watch. LAUNCH_US is when the program was started, in microseconds of the wall
   clock (bash's EPOCHREALTIME without the point); the two times printed count from it. It prints one line,
   "WINDOW_MS FRAME_MS": when a mapped top-level window of at least 16 x 16 was first seen, and when its picture
   first held two colours. Either is NA when it did not happen before the timeout; the exit code is then 1.

   Built by bench/measure.sh: gcc -O2 -o paintwatch bench/paintwatch.c -lX11 */
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define POLL_US 2000

static long long wall_us(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_REALTIME, &ts);
    return ts.tv_sec * 1000000LL + ts.tv_nsec / 1000;
}

static void pause_poll(void)
{
    struct timespec ts = { 0, POLL_US * 1000L };
    nanosleep(&ts, NULL);
}

/* A window that goes away between the query and the read is no fault of ours: the next poll looks again. */
static int quiet(Display *d, XErrorEvent *e)
{
    (void)d;
    (void)e;
    return 0;
}

/* The topmost mapped, ordinary top-level window big enough to be the program's, or None. */
static Window program_window(Display *d)
{
    Window root_back, parent, *kids = NULL, found = None;
    unsigned int count = 0;
    if (!XQueryTree(d, DefaultRootWindow(d), &root_back, &parent, &kids, &count))
        return None;
    for (unsigned int i = count; i > 0 && found == None; i--) {
        XWindowAttributes a;
        if (XGetWindowAttributes(d, kids[i - 1], &a) && a.map_state == IsViewable && !a.override_redirect
            && a.width >= 16 && a.height >= 16)
            found = kids[i - 1];
    }
    if (kids)
        XFree(kids);
    return found;
}

/* Whether every pixel of the image has the same colour. Whole 32-bit pixels are compared straight from the
   image's rows, with the bits outside the colour masks left out; other depths go through XGetPixel. */
static int one_colour(XImage *img)
{
    if (img->bits_per_pixel == 32) {
        uint32_t mask = (uint32_t)(img->red_mask | img->green_mask | img->blue_mask);
        if (mask == 0)
            mask = 0xffffffffu;
        uint32_t first = *(const uint32_t *)img->data & mask;
        for (int y = 0; y < img->height; y++) {
            const uint32_t *row = (const uint32_t *)(img->data + (size_t)y * img->bytes_per_line);
            for (int x = 0; x < img->width; x++)
                if ((row[x] & mask) != first)
                    return 0;
        }
        return 1;
    }
    unsigned long first = XGetPixel(img, 0, 0);
    for (int y = 0; y < img->height; y++)
        for (int x = 0; x < img->width; x++)
            if (XGetPixel(img, x, y) != first)
                return 0;
    return 1;
}

static void print_ms(long long at_us, long long launch_us)
{
    if (at_us < 0)
        fputs("NA", stdout);
    else
        printf("%lld", (at_us - launch_us) / 1000);
}

int main(int argc, char **argv)
{
    if (argc != 3) {
        fputs("usage: paintwatch LAUNCH_US TIMEOUT_S\n", stderr);
        return 2;
    }
    long long launch = atoll(argv[1]);
    long long deadline = wall_us() + atoll(argv[2]) * 1000000LL;

    Display *d;
    while ((d = XOpenDisplay(NULL)) == NULL) {
        if (wall_us() > deadline) {
            puts("NA NA");
            return 1;
        }
        pause_poll();
    }
    XSetErrorHandler(quiet);

    long long window_at = -1, frame_at = -1;
    Window w = None;
    while (frame_at < 0 && wall_us() < deadline) {
        if (w == None) {
            w = program_window(d);
            if (w != None && window_at < 0)
                window_at = wall_us();
        }
        if (w != None) {
            XWindowAttributes a;
            if (!XGetWindowAttributes(d, w, &a) || a.map_state != IsViewable) {
                w = None;   /* gone or unmapped: look for the window again */
            } else {
                XImage *img = XGetImage(d, w, 0, 0, (unsigned)a.width, (unsigned)a.height, AllPlanes, ZPixmap);
                long long read_at = wall_us();   /* the picture is as it was by now; the scan is our own time */
                if (img) {
                    if (!one_colour(img))
                        frame_at = read_at;
                    XDestroyImage(img);
                }
            }
        }
        if (frame_at < 0)
            pause_poll();
    }
    XCloseDisplay(d);

    print_ms(window_at, launch);
    putchar(' ');
    print_ms(frame_at, launch);
    putchar('\n');
    return frame_at < 0;
}
