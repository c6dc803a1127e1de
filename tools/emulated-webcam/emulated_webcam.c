/*
 * Emulated V4L2 webcams for trying and testing the webcam path without a camera.
 *
 * The program, started with SPECTRACAM_WEBCAM_EMULATION naming this library, loads it in place of the system's C
 * library for the capture library's calls only (a P/Invoke resolver on that one assembly). Every call is forwarded
 * to the real C library, except those on the emulated devices that the file named by SPECTRACAM_EMULATED_WEBCAMS
 * describes: their open, ioctl, mmap, poll and close are answered here as a USB webcam's driver would answer them.
 * The device entries themselves (/dev/videoN) are made by tools/emulated-webcam.sh in a private mount namespace,
 * so the capture library's listing of /dev finds them and no real device is touched.
 *
 * The description, one directive a line (# starts a comment):
 *   webcam PATH                  a new device, opened through PATH (/dev/video0)
 *   name TEXT                    the name it reports (the card)
 *   bus TEXT                     the bus it reports (bus_info), such as usb-0000:00:14.0-1
 *   format FOURCC W H FPS DIR    a format offered: MJPG, YUYV or NV12, frames from DIR (*.jpg, *.yuyv or *.nv12, in name order)
 *   busy open|stream             another program holds it: open fails with EBUSY (open), or opens but setting the
 *                                format and asking for buffers fail with EBUSY (stream, as a USB camera does)
 *   at SECONDS|signal EVENT      EVENT (vanish, return, silent) SECONDS after the device first streams, or at the
 *                                next SIGUSR1 the program receives; vanish: every call fails with ENODEV and the
 *                                entry goes; silent: no more frames; return: back as it was
 *   plug SECONDS|signal          not plugged in at the start (the harness makes no entry for it); plugged in
 *                                SECONDS after the program loads the emulation, or at a signal; comes before its
 *                                "at" lines
 * SPECTRACAM_EMULATED_WEBCAM_TRACE, when set, names a file that gets a line for each call on an emulated device.
 */
#define _GNU_SOURCE
#include <dirent.h>
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <limits.h>
#include <linux/videodev2.h>
#include <poll.h>
#include <pthread.h>
#include <signal.h>
#include <stdarg.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/eventfd.h>
#include <sys/mman.h>
#include <sys/stat.h>
#include <time.h>
#include <unistd.h>

#define MAX_DEVICES 8
#define MAX_FORMATS 16
#define MAX_EVENTS 16
#define MAX_HANDLES 64
#define MAX_BUFFERS 8
#define MIN_BUFFERS 2

enum event_kind { EV_VANISH, EV_RETURN, EV_SILENT };
enum busy_mode { BUSY_NONE, BUSY_OPEN, BUSY_STREAM };
enum buffer_state { BUF_USER, BUF_QUEUED, BUF_FILLED };

struct frames {
    int count;
    unsigned char **data;
    size_t *length;
};

struct format {
    uint32_t fourcc;
    int width, height, fps;
    char dir[PATH_MAX];
    struct frames frames; /* loaded on first use */
    int loaded;
};

struct event {
    double at; /* seconds after the first stream (or the start, for a plug); < 0: at a signal */
    enum event_kind kind;
    int from_start; /* a device plugged in later: its time counts from the program's start */
    int done;
};

struct device {
    char path[PATH_MAX];
    char name[32];
    char bus[32];
    struct format formats[MAX_FORMATS];
    int format_count;
    enum busy_mode busy;
    struct event events[MAX_EVENTS];
    int event_count;
    int vanished, silent;
    double first_stream; /* monotonic seconds; < 0: never streamed */
    int signals_seen;
};

struct handle {
    int fd; /* an eventfd: readable while a filled buffer waits */
    struct device *device;
    struct format *format;
    int width, height;
    uint32_t sizeimage;
    int buffer_count;
    size_t buffer_length; /* page aligned */
    int memfd;
    unsigned char *map;
    enum buffer_state state[MAX_BUFFERS];
    uint32_t bytesused[MAX_BUFFERS], sequence[MAX_BUFFERS];
    struct timeval stamp[MAX_BUFFERS];
    int queued[MAX_BUFFERS], queued_count; /* in queue order */
    int filled[MAX_BUFFERS], filled_count;
    int streaming;
    double next_frame;
    uint32_t frame_sequence;
    int next_file;
};

static struct device devices[MAX_DEVICES];
static int device_count;
static struct handle *handles[MAX_HANDLES];
static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t changed = PTHREAD_COND_INITIALIZER;
static pthread_once_t once = PTHREAD_ONCE_INIT;
static volatile sig_atomic_t signals_received;
static FILE *trace_file;
static double started; /* when the emulation was loaded */

static int (*real_open)(const char *, int, ...);
static int (*real_close)(int);
static int (*real_ioctl)(int, unsigned long, ...);
static void *(*real_mmap)(void *, size_t, int, int, int, off_t);
static int (*real_poll)(struct pollfd *, nfds_t, int);

static double now_seconds(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec + t.tv_nsec / 1e9;
}

static void trace(const char *format, ...)
{
    if (!trace_file) return;
    va_list args;
    va_start(args, format);
    fprintf(trace_file, "%.3f ", now_seconds());
    vfprintf(trace_file, format, args);
    fputc('\n', trace_file);
    fflush(trace_file);
    va_end(args);
}

static uint32_t fourcc_of(const char *text)
{
    if (strcmp(text, "MJPG") == 0 || strcmp(text, "MJPEG") == 0) return V4L2_PIX_FMT_MJPEG;
    if (strcmp(text, "YUYV") == 0) return V4L2_PIX_FMT_YUYV;
    if (strcmp(text, "NV12") == 0) return V4L2_PIX_FMT_NV12;
    return 0;
}

/* The bytes of one raw frame (the most an MJPEG frame may take, too). */
static uint32_t image_size(uint32_t fourcc, int width, int height)
{
    return fourcc == V4L2_PIX_FMT_NV12 ? (uint32_t)(width * height * 3 / 2) : (uint32_t)(width * height * 2);
}

static void fail_config(const char *path, int line, const char *why)
{
    fprintf(stderr, "emulated webcams: %s:%d: %s\n", path, line, why);
    exit(2);
}

static void read_config(const char *path)
{
    FILE *f = fopen(path, "r");
    if (!f) {
        fprintf(stderr, "emulated webcams: cannot read %s: %s\n", path, strerror(errno));
        exit(2);
    }
    char text[PATH_MAX + 128];
    struct device *d = NULL;
    for (int line = 1; fgets(text, sizeof text, f); line++) {
        text[strcspn(text, "\r\n")] = 0;
        char *p = text;
        while (*p == ' ' || *p == '\t') p++;
        if (*p == 0 || *p == '#') continue;
        char word[16] = "";
        int used = 0;
        sscanf(p, "%15s %n", word, &used);
        char *rest = p + used;
        if (strcmp(word, "webcam") == 0) {
            if (device_count == MAX_DEVICES) fail_config(path, line, "too many webcams");
            d = &devices[device_count++];
            memset(d, 0, sizeof *d);
            snprintf(d->path, sizeof d->path, "%s", rest);
            snprintf(d->name, sizeof d->name, "Emulated Webcam");
            snprintf(d->bus, sizeof d->bus, "usb-emulated-%d", device_count);
            d->first_stream = -1;
            continue;
        }
        if (!d) fail_config(path, line, "a webcam line must come first");
        if (strcmp(word, "name") == 0) {
            snprintf(d->name, sizeof d->name, "%s", rest);
        } else if (strcmp(word, "bus") == 0) {
            snprintf(d->bus, sizeof d->bus, "%s", rest);
        } else if (strcmp(word, "format") == 0) {
            if (d->format_count == MAX_FORMATS) fail_config(path, line, "too many formats");
            struct format *fm = &d->formats[d->format_count];
            char code[16];
            int dir_at = 0;
            if (sscanf(rest, "%15s %d %d %d %n", code, &fm->width, &fm->height, &fm->fps, &dir_at) != 4 || dir_at == 0 ||
                !(fm->fourcc = fourcc_of(code)) || fm->width <= 0 || fm->height <= 0 || fm->fps <= 0)
                fail_config(path, line, "format needs MJPG|YUYV WIDTH HEIGHT FPS DIR");
            snprintf(fm->dir, sizeof fm->dir, "%s", rest + dir_at);
            d->format_count++;
        } else if (strcmp(word, "plug") == 0) {
            if (d->event_count == MAX_EVENTS) fail_config(path, line, "too many events");
            struct event *e = &d->events[d->event_count++];
            e->at = strcmp(rest, "signal") == 0 ? -1 : atof(rest);
            e->kind = EV_RETURN;
            e->from_start = 1;
            d->vanished = 1;
        } else if (strcmp(word, "busy") == 0) {
            d->busy = strcmp(rest, "stream") == 0 ? BUSY_STREAM : BUSY_OPEN;
        } else if (strcmp(word, "at") == 0) {
            if (d->event_count == MAX_EVENTS) fail_config(path, line, "too many events");
            struct event *e = &d->events[d->event_count];
            char when[32], kind[16];
            if (sscanf(rest, "%31s %15s", when, kind) != 2) fail_config(path, line, "at needs SECONDS|signal EVENT");
            if (strcmp(when, "signal") == 0) e->at = -1;
            else if ((e->at = atof(when)) < 0) fail_config(path, line, "a time must not be negative");
            if (strcmp(kind, "vanish") == 0) e->kind = EV_VANISH;
            else if (strcmp(kind, "return") == 0) e->kind = EV_RETURN;
            else if (strcmp(kind, "silent") == 0) e->kind = EV_SILENT;
            else fail_config(path, line, "the event is vanish, return or silent");
            d->event_count++;
        } else {
            fail_config(path, line, "unknown directive");
        }
    }
    fclose(f);
}

static int by_name(const struct dirent **a, const struct dirent **b) { return strcmp((*a)->d_name, (*b)->d_name); }

/* The format's frame files, each as a webcam would send it. */
static void load_frames(struct format *fm)
{
    if (fm->loaded) return;
    fm->loaded = 1;
    const char *suffix = fm->fourcc == V4L2_PIX_FMT_MJPEG ? ".jpg" : fm->fourcc == V4L2_PIX_FMT_NV12 ? ".nv12" : ".yuyv";
    struct dirent **names;
    int n = scandir(fm->dir, &names, NULL, by_name);
    if (n < 0) {
        fprintf(stderr, "emulated webcams: no frames in %s: %s\n", fm->dir, strerror(errno));
        return;
    }
    fm->frames.data = calloc((size_t)n + 1, sizeof *fm->frames.data);
    fm->frames.length = calloc((size_t)n + 1, sizeof *fm->frames.length);
    for (int i = 0; i < n; i++) {
        size_t len = strlen(names[i]->d_name), slen = strlen(suffix);
        if (len > slen && strcmp(names[i]->d_name + len - slen, suffix) == 0) {
            char file[PATH_MAX * 2];
            snprintf(file, sizeof file, "%s/%s", fm->dir, names[i]->d_name);
            FILE *f = fopen(file, "rb");
            if (f) {
                fseek(f, 0, SEEK_END);
                long size = ftell(f);
                fseek(f, 0, SEEK_SET);
                unsigned char *data = malloc(size > 0 ? (size_t)size : 1);
                if (data && size > 0 && fread(data, 1, (size_t)size, f) == (size_t)size) {
                    fm->frames.data[fm->frames.count] = data;
                    fm->frames.length[fm->frames.count++] = (size_t)size;
                } else {
                    free(data);
                }
                fclose(f);
            }
        }
        free(names[i]);
    }
    free(names);
    if (fm->frames.count == 0) fprintf(stderr, "emulated webcams: no %s frames in %s\n", suffix, fm->dir);
}

static struct handle *handle_of(int fd)
{
    for (int i = 0; i < MAX_HANDLES; i++)
        if (handles[i] && handles[i]->fd == fd) return handles[i];
    return NULL;
}

static int alive(const struct handle *h)
{
    for (int i = 0; i < MAX_HANDLES; i++)
        if (handles[i] == h) return 1;
    return 0;
}

static void wake(struct handle *h)
{
    uint64_t one = 1;
    if (write(h->fd, &one, sizeof one) < 0) { /* the counter is full: it is readable anyway */ }
}

static void on_signal(int number)
{
    (void)number;
    signals_received++;
}

static void make_entry(const struct device *d)
{
    int fd = real_open(d->path, O_CREAT | O_WRONLY | O_CLOEXEC, 0666);
    if (fd >= 0) real_close(fd);
}

static void apply(struct device *d, enum event_kind kind)
{
    trace("%s: %s", d->path, kind == EV_VANISH ? "vanish" : kind == EV_RETURN ? "return" : "silent");
    switch (kind) {
    case EV_VANISH:
        d->vanished = 1;
        unlink(d->path);
        break;
    case EV_RETURN:
        if (d->vanished) make_entry(d);
        d->vanished = 0;
        d->silent = 0;
        break;
    case EV_SILENT:
        d->silent = 1;
        break;
    }
    for (int i = 0; i < MAX_HANDLES; i++)
        if (handles[i] && handles[i]->device == d) wake(handles[i]);
    pthread_cond_broadcast(&changed);
}

/* Locked: events that are due. */
static void run_events(double now)
{
    int signals = signals_received;
    for (int i = 0; i < device_count; i++) {
        struct device *d = &devices[i];
        int signal_due = signals > d->signals_seen;
        for (int k = 0; k < d->event_count; k++) {
            struct event *e = &d->events[k];
            if (e->done) continue;
            if (e->at < 0) {
                if (!signal_due) break; /* events happen in their order */
                signal_due = 0;
                d->signals_seen++;
            } else if (e->from_start ? now - started < e->at : d->first_stream < 0 || now - d->first_stream < e->at) {
                break;
            }
            e->done = 1;
            apply(d, e->kind);
        }
        if (signals > d->signals_seen) d->signals_seen = signals; /* a signal with nothing waiting for it */
    }
}

/* Locked: the next frame into the oldest queued buffer; dropped when the program has none queued. */
static void deliver(struct handle *h, double now)
{
    struct format *fm = h->format;
    uint32_t sequence = h->frame_sequence++;
    if (h->queued_count == 0 || fm->frames.count == 0) return;
    int b = h->queued[0];
    memmove(h->queued, h->queued + 1, (size_t)--h->queued_count * sizeof h->queued[0]);
    int file = h->next_file++ % fm->frames.count;
    size_t len = fm->frames.length[file] < h->buffer_length ? fm->frames.length[file] : h->buffer_length;
    memcpy(h->map + (size_t)b * h->buffer_length, fm->frames.data[file], len);
    h->bytesused[b] = (uint32_t)len;
    h->sequence[b] = sequence;
    h->stamp[b].tv_sec = (time_t)now;
    h->stamp[b].tv_usec = (suseconds_t)((now - (double)(time_t)now) * 1e6);
    h->state[b] = BUF_FILLED;
    h->filled[h->filled_count++] = b;
    wake(h);
    pthread_cond_broadcast(&changed);
}

/* The device's clock: frames at each streaming format's rate, and the events. */
static void *pace(void *unused)
{
    (void)unused;
    pthread_mutex_lock(&lock);
    for (;;) {
        double now = now_seconds();
        run_events(now);
        double next = now + 0.02; /* events and signals are looked at 50 times a second */
        for (int i = 0; i < MAX_HANDLES; i++) {
            struct handle *h = handles[i];
            if (!h || !h->streaming || h->device->vanished) continue;
            if (now >= h->next_frame) {
                if (!h->device->silent) deliver(h, now);
                h->next_frame += 1.0 / h->format->fps;
                if (h->next_frame < now) h->next_frame = now + 1.0 / h->format->fps; /* fell behind: no burst */
            }
            if (h->next_frame < next) next = h->next_frame;
        }
        double wait = next - now_seconds();
        if (wait > 0) {
            pthread_mutex_unlock(&lock);
            usleep((useconds_t)(wait * 1e6));
            pthread_mutex_lock(&lock);
        }
    }
    return NULL;
}

static void init(void)
{
    void *libc = dlopen("libc.so.6", RTLD_NOW | RTLD_NOLOAD);
    if (!libc) libc = dlopen("libc.so.6", RTLD_NOW);
    real_open = (int (*)(const char *, int, ...))dlsym(libc, "open");
    real_close = (int (*)(int))dlsym(libc, "close");
    real_ioctl = (int (*)(int, unsigned long, ...))dlsym(libc, "ioctl");
    real_mmap = (void *(*)(void *, size_t, int, int, int, off_t))dlsym(libc, "mmap");
    real_poll = (int (*)(struct pollfd *, nfds_t, int))dlsym(libc, "poll");
    started = now_seconds();
    const char *trace_path = getenv("SPECTRACAM_EMULATED_WEBCAM_TRACE");
    if (trace_path && *trace_path) trace_file = fopen(trace_path, "a");
    const char *config = getenv("SPECTRACAM_EMULATED_WEBCAMS");
    if (config && *config) read_config(config);
    struct sigaction action;
    memset(&action, 0, sizeof action);
    action.sa_handler = on_signal;
    action.sa_flags = SA_RESTART;
    sigaction(SIGUSR1, &action, NULL);
    pthread_t thread;
    pthread_attr_t attributes;
    pthread_attr_init(&attributes);
    pthread_attr_setdetachstate(&attributes, PTHREAD_CREATE_DETACHED);
    pthread_create(&thread, &attributes, pace, NULL);
    pthread_setname_np(thread, "emulated-webcam");
    pthread_attr_destroy(&attributes);
}

/* At load: the signal must be caught before any call reaches the library (with no device plugged in, none may). */
__attribute__((constructor)) static void init_at_load(void) { pthread_once(&once, init); }

static struct device *device_at(const char *path)
{
    for (int i = 0; i < device_count; i++)
        if (strcmp(devices[i].path, path) == 0) return &devices[i];
    return NULL;
}

int open(const char *path, int flags, ...)
{
    pthread_once(&once, init);
    va_list args;
    va_start(args, flags);
    mode_t mode = (flags & (O_CREAT | O_TMPFILE)) ? va_arg(args, mode_t) : 0;
    va_end(args);
    pthread_mutex_lock(&lock);
    struct device *d = device_at(path);
    if (!d) {
        pthread_mutex_unlock(&lock);
        return real_open(path, flags, mode);
    }
    int result = -1, error = 0;
    int slot = -1;
    for (int i = 0; i < MAX_HANDLES && slot < 0; i++)
        if (!handles[i]) slot = i;
    if (d->vanished) error = ENOENT;
    else if (d->busy == BUSY_OPEN) error = EBUSY;
    else if (slot < 0) error = EMFILE;
    else {
        struct handle *h = calloc(1, sizeof *h);
        h->fd = eventfd(0, EFD_CLOEXEC | EFD_NONBLOCK | EFD_SEMAPHORE);
        if (h->fd < 0) {
            error = errno;
            free(h);
        } else {
            h->device = d;
            h->memfd = -1;
            h->format = &d->formats[0];
            h->width = h->format->width;
            h->height = h->format->height;
            handles[slot] = h;
            result = h->fd;
        }
    }
    trace("%s: open -> %d %s", path, result, error ? strerror(error) : "");
    pthread_mutex_unlock(&lock);
    errno = error;
    return result;
}

/* Locked: the buffers go (REQBUFS 0, close). */
static void free_buffers(struct handle *h)
{
    if (h->map) munmap(h->map, h->buffer_length * (size_t)h->buffer_count);
    if (h->memfd >= 0) real_close(h->memfd);
    h->map = NULL;
    h->memfd = -1;
    h->buffer_count = 0;
    h->queued_count = h->filled_count = 0;
}

int close(int fd)
{
    pthread_once(&once, init);
    pthread_mutex_lock(&lock);
    for (int i = 0; i < MAX_HANDLES; i++) {
        if (handles[i] && handles[i]->fd == fd) {
            trace("%s: close %d", handles[i]->device->path, fd);
            free_buffers(handles[i]);
            free(handles[i]);
            handles[i] = NULL;
            pthread_cond_broadcast(&changed);
        }
    }
    pthread_mutex_unlock(&lock);
    return real_close(fd);
}

/* The sizes a format is offered at, each once, in the description's order. */
static struct format *nth(struct device *d, int index, int (*same)(const struct format *, const struct format *),
    int (*wanted)(const struct format *, const void *), const void *key)
{
    int seen = 0;
    for (int i = 0; i < d->format_count; i++) {
        struct format *fm = &d->formats[i];
        if (!wanted(fm, key)) continue;
        int repeat = 0;
        for (int j = 0; j < i && !repeat; j++) repeat = wanted(&d->formats[j], key) && same(&d->formats[j], fm);
        if (repeat) continue;
        if (seen++ == index) return fm;
    }
    return NULL;
}

static int same_code(const struct format *a, const struct format *b) { return a->fourcc == b->fourcc; }
static int same_size(const struct format *a, const struct format *b) { return a->width == b->width && a->height == b->height; }
static int same_rate(const struct format *a, const struct format *b) { return a->fps == b->fps; }
static int any(const struct format *f, const void *key) { (void)f; (void)key; return 1; }
static int of_code(const struct format *f, const void *key) { return f->fourcc == *(const uint32_t *)key; }
struct size_key { uint32_t fourcc; uint32_t width, height; };
static int of_size(const struct format *f, const void *key)
{
    const struct size_key *k = key;
    return f->fourcc == k->fourcc && (uint32_t)f->width == k->width && (uint32_t)f->height == k->height;
}

/* The offered format closest to the one asked for, as a driver adjusts a format it cannot give. */
static struct format *closest(struct device *d, uint32_t fourcc, uint32_t width, uint32_t height, int fps)
{
    struct format *best = NULL;
    long best_score = 0;
    for (int i = 0; i < d->format_count; i++) {
        struct format *fm = &d->formats[i];
        long score = (fm->fourcc == fourcc ? 0 : 1L << 40) + labs((long)fm->width * fm->height - (long)width * height) * 64 +
                     (fps > 0 ? labs(fm->fps - fps) : 0);
        if (!best || score < best_score) best = fm, best_score = score;
    }
    return best;
}

static void fill_pix(struct handle *h, struct v4l2_pix_format *pix)
{
    pix->width = (uint32_t)h->width;
    pix->height = (uint32_t)h->height;
    pix->pixelformat = h->format->fourcc;
    pix->field = V4L2_FIELD_NONE;
    pix->bytesperline = h->format->fourcc == V4L2_PIX_FMT_YUYV ? (uint32_t)h->width * 2
                      : h->format->fourcc == V4L2_PIX_FMT_NV12 ? (uint32_t)h->width : 0;
    pix->sizeimage = image_size(h->format->fourcc, h->width, h->height);
    pix->colorspace = h->format->fourcc == V4L2_PIX_FMT_MJPEG ? V4L2_COLORSPACE_JPEG : V4L2_COLORSPACE_SRGB;
}

static int answer(struct handle *h, unsigned long request, void *arg)
{
    struct device *d = h->device;
    if (d->vanished) return ENODEV;
    if (!arg) return EFAULT;
    switch (request) {
    case VIDIOC_QUERYCAP: {
        struct v4l2_capability *cap = arg;
        memset(cap, 0, sizeof *cap);
        snprintf((char *)cap->driver, sizeof cap->driver, "emulated");
        snprintf((char *)cap->card, sizeof cap->card, "%s", d->name);
        snprintf((char *)cap->bus_info, sizeof cap->bus_info, "%s", d->bus);
        cap->version = 0x060100;
        cap->device_caps = V4L2_CAP_VIDEO_CAPTURE | V4L2_CAP_STREAMING | V4L2_CAP_EXT_PIX_FORMAT;
        cap->capabilities = cap->device_caps | V4L2_CAP_DEVICE_CAPS;
        return 0;
    }
    case VIDIOC_ENUM_FMT: {
        struct v4l2_fmtdesc *desc = arg;
        if (desc->type != V4L2_BUF_TYPE_VIDEO_CAPTURE) return EINVAL;
        struct format *fm = nth(d, (int)desc->index, same_code, any, NULL);
        if (!fm) return EINVAL;
        uint32_t index = desc->index, type = desc->type;
        memset(desc, 0, sizeof *desc);
        desc->index = index;
        desc->type = type;
        desc->pixelformat = fm->fourcc;
        desc->flags = fm->fourcc == V4L2_PIX_FMT_MJPEG ? V4L2_FMT_FLAG_COMPRESSED : 0;
        snprintf((char *)desc->description, sizeof desc->description, "%s",
            fm->fourcc == V4L2_PIX_FMT_MJPEG ? "Motion-JPEG" : fm->fourcc == V4L2_PIX_FMT_NV12 ? "Y/UV 4:2:0" : "YUYV 4:2:2");
        return 0;
    }
    case VIDIOC_ENUM_FRAMESIZES: {
        struct v4l2_frmsizeenum *size = arg;
        struct format *fm = nth(d, (int)size->index, same_size, of_code, &size->pixel_format);
        if (!fm) return EINVAL;
        size->type = V4L2_FRMSIZE_TYPE_DISCRETE;
        size->discrete.width = (uint32_t)fm->width;
        size->discrete.height = (uint32_t)fm->height;
        return 0;
    }
    case VIDIOC_ENUM_FRAMEINTERVALS: {
        struct v4l2_frmivalenum *interval = arg;
        struct size_key key = { interval->pixel_format, interval->width, interval->height };
        struct format *fm = nth(d, (int)interval->index, same_rate, of_size, &key);
        if (!fm) return EINVAL;
        interval->type = V4L2_FRMIVAL_TYPE_DISCRETE;
        interval->discrete.numerator = 1;
        interval->discrete.denominator = (uint32_t)fm->fps;
        return 0;
    }
    case VIDIOC_G_FMT:
    case VIDIOC_S_FMT:
    case VIDIOC_TRY_FMT: {
        struct v4l2_format *format = arg;
        if (format->type != V4L2_BUF_TYPE_VIDEO_CAPTURE) return EINVAL;
        if (request == VIDIOC_G_FMT) {
            fill_pix(h, &format->fmt.pix);
            return 0;
        }
        if (request == VIDIOC_S_FMT && (d->busy == BUSY_STREAM || h->buffer_count > 0)) return EBUSY;
        /* A USB camera's format comes at that size's default rate (here the first listed) until S_PARM asks for another. */
        struct format *fm = closest(d, format->fmt.pix.pixelformat, format->fmt.pix.width, format->fmt.pix.height, 0);
        struct handle tried = *h;
        tried.format = fm;
        tried.width = fm->width;
        tried.height = fm->height;
        fill_pix(&tried, &format->fmt.pix);
        if (request == VIDIOC_S_FMT) *h = tried;
        return 0;
    }
    case VIDIOC_G_PARM:
    case VIDIOC_S_PARM: {
        struct v4l2_streamparm *parm = arg;
        if (parm->type != V4L2_BUF_TYPE_VIDEO_CAPTURE) return EINVAL;
        if (request == VIDIOC_S_PARM) {
            struct v4l2_fract *asked = &parm->parm.capture.timeperframe;
            int fps = asked->numerator > 0 ? (int)(asked->denominator / asked->numerator) : h->format->fps;
            struct format *fm = closest(d, h->format->fourcc, (uint32_t)h->width, (uint32_t)h->height, fps);
            if (fm->width == h->width && fm->height == h->height) h->format = fm;
        }
        memset(&parm->parm, 0, sizeof parm->parm);
        parm->parm.capture.capability = V4L2_CAP_TIMEPERFRAME;
        parm->parm.capture.timeperframe.numerator = 1;
        parm->parm.capture.timeperframe.denominator = (uint32_t)h->format->fps;
        parm->parm.capture.readbuffers = 0;
        return 0;
    }
    case VIDIOC_REQBUFS: {
        struct v4l2_requestbuffers *req = arg;
        if (req->type != V4L2_BUF_TYPE_VIDEO_CAPTURE || req->memory != V4L2_MEMORY_MMAP) return EINVAL;
        if (d->busy == BUSY_STREAM) return EBUSY;
        if (h->streaming) return EBUSY;
        free_buffers(h);
        if (req->count == 0) return 0;
        int count = req->count < MIN_BUFFERS ? MIN_BUFFERS : req->count > MAX_BUFFERS ? MAX_BUFFERS : (int)req->count;
        long page = sysconf(_SC_PAGESIZE);
        size_t length = ((size_t)h->width * (size_t)h->height * 2 + (size_t)page - 1) / (size_t)page * (size_t)page;
        int memfd = memfd_create("emulated-webcam", MFD_CLOEXEC);
        if (memfd < 0) return ENOMEM;
        if (ftruncate(memfd, (off_t)(length * (size_t)count)) < 0) {
            real_close(memfd);
            return ENOMEM;
        }
        unsigned char *map = real_mmap(NULL, length * (size_t)count, PROT_READ | PROT_WRITE, MAP_SHARED, memfd, 0);
        if (map == MAP_FAILED) {
            real_close(memfd);
            return ENOMEM;
        }
        h->memfd = memfd;
        h->map = map;
        h->buffer_length = length;
        h->buffer_count = count;
        h->sizeimage = image_size(h->format->fourcc, h->width, h->height);
        for (int b = 0; b < count; b++) h->state[b] = BUF_USER;
        req->count = (uint32_t)count;
        req->capabilities = V4L2_BUF_CAP_SUPPORTS_MMAP;
        return 0;
    }
    case VIDIOC_QUERYBUF:
    case VIDIOC_QBUF:
    case VIDIOC_DQBUF: {
        struct v4l2_buffer *buffer = arg;
        if (buffer->type != V4L2_BUF_TYPE_VIDEO_CAPTURE || buffer->memory != V4L2_MEMORY_MMAP) return EINVAL;
        int b = (int)buffer->index;
        if (request == VIDIOC_DQBUF) {
            while (h->filled_count == 0) {
                if (!h->streaming) return EINVAL;
                pthread_cond_wait(&changed, &lock);
                if (!alive(h) || h->device->vanished) return ENODEV;
            }
            b = h->filled[0];
            memmove(h->filled, h->filled + 1, (size_t)--h->filled_count * sizeof h->filled[0]);
            h->state[b] = BUF_USER;
            uint64_t count;
            if (read(h->fd, &count, sizeof count) < 0) { /* nothing was counted */ }
        } else if (b < 0 || b >= h->buffer_count) {
            return EINVAL;
        } else if (request == VIDIOC_QBUF) {
            if (h->state[b] != BUF_USER) return EINVAL;
            h->state[b] = BUF_QUEUED;
            h->queued[h->queued_count++] = b;
        }
        buffer->index = (uint32_t)b;
        buffer->length = (uint32_t)h->buffer_length;
        buffer->m.offset = (uint32_t)((size_t)b * h->buffer_length);
        buffer->bytesused = request == VIDIOC_QBUF ? 0 : h->bytesused[b];
        buffer->field = V4L2_FIELD_NONE;
        buffer->sequence = h->sequence[b];
        buffer->timestamp = h->stamp[b];
        buffer->flags = V4L2_BUF_FLAG_MAPPED | V4L2_BUF_FLAG_TIMESTAMP_MONOTONIC |
                        (h->state[b] == BUF_QUEUED ? V4L2_BUF_FLAG_QUEUED : h->state[b] == BUF_FILLED ? V4L2_BUF_FLAG_DONE : 0);
        return 0;
    }
    case VIDIOC_STREAMON:
    case VIDIOC_STREAMOFF: {
        if (*(int *)arg != V4L2_BUF_TYPE_VIDEO_CAPTURE) return EINVAL;
        if (request == VIDIOC_STREAMON) {
            if (h->buffer_count == 0) return EINVAL;
            if (!h->streaming) {
                load_frames(h->format);
                h->streaming = 1;
                h->next_frame = now_seconds() + 1.0 / h->format->fps;
                if (d->first_stream < 0) d->first_stream = now_seconds();
            }
        } else {
            h->streaming = 0;
            for (int i = 0; i < h->buffer_count; i++) h->state[i] = BUF_USER;
            h->queued_count = h->filled_count = 0;
            uint64_t count;
            while (read(h->fd, &count, sizeof count) > 0) { /* drained */ }
            wake(h); /* a poll that waits on it returns with the error */
            pthread_cond_broadcast(&changed);
        }
        return 0;
    }
    default:
        return ENOTTY;
    }
}

int ioctl(int fd, unsigned long request, ...)
{
    pthread_once(&once, init);
    va_list args;
    va_start(args, request);
    void *arg = va_arg(args, void *);
    va_end(args);
    pthread_mutex_lock(&lock);
    struct handle *h = handle_of(fd);
    if (!h) {
        pthread_mutex_unlock(&lock);
        return real_ioctl(fd, request, arg);
    }
    const char *path = h->device->path;
    int error = answer(h, request, arg);
    trace("%s: ioctl %c %lu -> %s", path, (int)_IOC_TYPE(request), (unsigned long)_IOC_NR(request), error ? strerror(error) : "ok");
    pthread_mutex_unlock(&lock);
    if (error) {
        errno = error;
        return -1;
    }
    return 0;
}

void *mmap(void *address, size_t length, int protection, int flags, int fd, off_t offset)
{
    pthread_once(&once, init);
    pthread_mutex_lock(&lock);
    struct handle *h = handle_of(fd);
    if (!h) {
        pthread_mutex_unlock(&lock);
        return real_mmap(address, length, protection, flags, fd, offset);
    }
    void *result = MAP_FAILED;
    int error = 0;
    if (h->device->vanished) error = ENODEV;
    else if (h->memfd < 0 || offset < 0 || (size_t)offset + length > h->buffer_length * (size_t)h->buffer_count) error = EINVAL;
    else if ((protection & PROT_WRITE) && !(flags & MAP_SHARED)) error = EINVAL;
    else if ((result = real_mmap(address, length, protection, flags, h->memfd, offset)) == MAP_FAILED) error = errno;
    trace("%s: mmap %zu at %lld -> %s", h->device->path, length, (long long)offset, error ? strerror(error) : "ok");
    pthread_mutex_unlock(&lock);
    errno = error;
    return result;
}

/* A lost device reports an error and a hang-up without being asked, as the kernel does for an unplugged camera. */
int poll(struct pollfd *fds, nfds_t count, int timeout)
{
    pthread_once(&once, init);
    pthread_mutex_lock(&lock);
    for (nfds_t i = 0; i < count && timeout != 0; i++) {
        struct handle *h = handle_of(fds[i].fd);
        if (h && (h->device->vanished || !h->streaming)) timeout = 0; /* its error is there at once */
    }
    pthread_mutex_unlock(&lock);
    int result = real_poll(fds, count, timeout);
    if (result < 0) return result;
    int saved = errno;
    pthread_mutex_lock(&lock);
    for (nfds_t i = 0; i < count; i++) {
        struct handle *h = handle_of(fds[i].fd);
        if (!h) continue;
        if (h->device->vanished) {
            if (fds[i].revents == 0) result++;
            fds[i].revents = POLLERR | POLLHUP | POLLPRI;
        } else if (!h->streaming) {
            /* A queue that is not streaming is an error to wait on, as the kernel's buffer queues report. */
            if (fds[i].revents == 0) result++;
            fds[i].revents = POLLERR;
        } else if (fds[i].revents & POLLIN) {
            fds[i].revents = (short)(fds[i].events & (POLLIN | POLLRDNORM));
            if (fds[i].revents == 0) result--;
        }
    }
    pthread_mutex_unlock(&lock);
    errno = saved;
    return result;
}
