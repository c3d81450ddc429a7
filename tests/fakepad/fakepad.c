// A gamepad for machines without one: preloaded into the game (LD_PRELOAD), it shows the folder
// $FAKEPAD_DIR to the window library's joystick code as /dev/input (the directory scan and the
// inotify watch for hot-plug go there). Each FIFO named eventN in it is an evdev device: opening
// /dev/input/eventN opens the FIFO, the evdev ioctls are answered here (a wired Xbox 360 pad, or
// the identity in eventN.id), and reads return what fakepad-send writes. As on a real node, a read
// with nothing to say fails with EAGAIN (a FIFO without a writer would read as end of file), one
// after the node is gone fails with ENODEV, and each axis keeps its last value for EVIOCGABS (the
// library asks for every axis on each SYN_REPORT). Every other call passes straight through.
#define _GNU_SOURCE
#include <dirent.h>
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <linux/input.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/inotify.h>
#include <sys/ioctl.h>
#include <sys/stat.h>
#include <unistd.h>

#define DEV "/dev/input"
#define MAX_PADS 8

struct pad {
    int fd;                      // -1: free slot
    char path[512];              // the FIFO behind it
    struct input_id id;
    char name[128];
    int abs[ABS_CNT];            // last value of each axis, as the device would report it
};

static const char *dir;          // null: the shim does nothing
static struct pad pads[MAX_PADS];
static volatile int open_pads;   // fast path: no fake device open, nothing to look up

static int (*real_open)(const char *, int, ...);
static int (*real_open64)(const char *, int, ...);
static DIR *(*real_opendir)(const char *);
static int (*real_inotify_add_watch)(int, const char *, uint32_t);
static int (*real_ioctl)(int, unsigned long, ...);
static ssize_t (*real_read)(int, void *, size_t);
static int (*real_close)(int);

__attribute__((constructor)) static void init(void)
{
    real_open = dlsym(RTLD_NEXT, "open");
    real_open64 = dlsym(RTLD_NEXT, "open64");
    real_opendir = dlsym(RTLD_NEXT, "opendir");
    real_inotify_add_watch = dlsym(RTLD_NEXT, "inotify_add_watch");
    real_ioctl = dlsym(RTLD_NEXT, "ioctl");
    real_read = dlsym(RTLD_NEXT, "read");
    real_close = dlsym(RTLD_NEXT, "close");
    const char *d = getenv("FAKEPAD_DIR");
    if (d && *d) dir = strdup(d);
    for (int i = 0; i < MAX_PADS; i++) pads[i].fd = -1;
}

// "/dev/input" or "/dev/input/NAME" as a path in the fake folder; null for any other path.
static const char *redirect(const char *path, char *buf, size_t size)
{
    if (!dir || !path || strncmp(path, DEV, sizeof DEV - 1) != 0) return NULL;
    const char *rest = path + sizeof DEV - 1;
    if (*rest == 0) return dir;
    if (*rest != '/') return NULL;
    snprintf(buf, size, "%s%s", dir, rest);
    return buf;
}

static struct pad *find(int fd)
{
    if (!open_pads || fd < 0) return NULL;
    for (int i = 0; i < MAX_PADS; i++) if (pads[i].fd == fd) return &pads[i];
    return NULL;
}

// Identity from PATH.id ("bustype vendor product version name", numbers in hex), else the 360 pad.
static void identify(struct pad *p)
{
    p->id = (struct input_id){ .bustype = BUS_USB, .vendor = 0x045e, .product = 0x028e, .version = 0x0110 };
    snprintf(p->name, sizeof p->name, "Microsoft X-Box 360 pad");
    char idpath[600];
    snprintf(idpath, sizeof idpath, "%s.id", p->path);
    FILE *f = fopen(idpath, "r");
    if (!f) return;
    unsigned b, v, pr, ve;
    char name[128] = "";
    if (fscanf(f, "%x %x %x %x %127[^\n]", &b, &v, &pr, &ve, name) >= 4)
    {
        p->id = (struct input_id){ .bustype = b, .vendor = v, .product = pr, .version = ve };
        if (*name) snprintf(p->name, sizeof p->name, "%s", name);
    }
    fclose(f);
}

static int open_common(int (*real)(const char *, int, ...), const char *path, int flags, mode_t mode)
{
    char buf[512];
    const char *to = redirect(path, buf, sizeof buf);
    if (!to) return real(path, flags, mode);
    int fd = real(to, flags, mode);
    if (fd < 0) return fd;
    struct stat st;
    if (fstat(fd, &st) == 0 && S_ISFIFO(st.st_mode))
        for (int i = 0; i < MAX_PADS; i++)
            if (pads[i].fd < 0)
            {
                struct pad *p = &pads[i];
                memset(p, 0, sizeof *p);
                snprintf(p->path, sizeof p->path, "%s", to);
                identify(p);
                p->fd = fd;
                __atomic_add_fetch(&open_pads, 1, __ATOMIC_SEQ_CST);
                break;
            }
    return fd;
}

int open(const char *path, int flags, ...)
{
    mode_t mode = 0;
    if ((flags & O_CREAT) || (flags & O_TMPFILE) == O_TMPFILE) { va_list ap; va_start(ap, flags); mode = va_arg(ap, mode_t); va_end(ap); }
    return open_common(real_open, path, flags, mode);
}

int open64(const char *path, int flags, ...)
{
    mode_t mode = 0;
    if ((flags & O_CREAT) || (flags & O_TMPFILE) == O_TMPFILE) { va_list ap; va_start(ap, flags); mode = va_arg(ap, mode_t); va_end(ap); }
    return open_common(real_open64, path, flags, mode);
}

DIR *opendir(const char *path)
{
    char buf[512];
    const char *to = redirect(path, buf, sizeof buf);
    return real_opendir(to ? to : path);
}

int inotify_add_watch(int fd, const char *path, uint32_t mask)
{
    char buf[512];
    const char *to = redirect(path, buf, sizeof buf);
    return real_inotify_add_watch(fd, to ? to : path, mask);
}

int close(int fd)
{
    struct pad *p = find(fd);
    if (p) { p->fd = -1; __atomic_sub_fetch(&open_pads, 1, __ATOMIC_SEQ_CST); }
    return real_close(fd);
}

ssize_t read(int fd, void *buf, size_t count)
{
    struct pad *p = find(fd);
    if (!p) return real_read(fd, buf, count);
    ssize_t n = real_read(fd, buf, count);
    if (n == 0)
    {
        // No writer: an evdev node never reads as end of file. Gone from the folder is unplugged
        // (the kernel says ENODEV); still there is a pad with nothing to say.
        struct stat st;
        errno = stat(p->path, &st) == 0 ? EAGAIN : ENODEV;
        return -1;
    }
    // Keep each axis's value, for the EVIOCGABS that a SYN_REPORT makes the reader ask.
    for (ssize_t at = 0; at + (ssize_t)sizeof(struct input_event) <= n; at += sizeof(struct input_event))
    {
        const struct input_event *e = (const struct input_event *)((const char *)buf + at);
        if (e->type == EV_ABS && e->code < ABS_CNT) p->abs[e->code] = e->value;
    }
    return n;
}

static void set_bit(unsigned char *bits, size_t size, int bit)
{
    if ((size_t)(bit / 8) < size) bits[bit / 8] |= (unsigned char)(1u << (bit % 8));
}

static const int keys[] = { BTN_A, BTN_B, BTN_X, BTN_Y, BTN_TL, BTN_TR, BTN_SELECT, BTN_START, BTN_MODE, BTN_THUMBL, BTN_THUMBR };
static const int axes[] = { ABS_X, ABS_Y, ABS_Z, ABS_RX, ABS_RY, ABS_RZ, ABS_HAT0X, ABS_HAT0Y };

static int pad_ioctl(struct pad *p, unsigned long req, void *arg)
{
    if (_IOC_TYPE(req) != 'E' || _IOC_DIR(req) != _IOC_READ) { errno = EINVAL; return -1; }
    unsigned nr = _IOC_NR(req), size = _IOC_SIZE(req);
    if (nr == _IOC_NR(EVIOCGID)) { memcpy(arg, &p->id, sizeof p->id); return 0; }
    if (nr == _IOC_NR(EVIOCGNAME(0)))
    {
        size_t len = strlen(p->name) + 1;
        if (len > size) len = size;
        memcpy(arg, p->name, len);
        if (len) ((char *)arg)[len - 1] = 0;
        return (int)len;
    }
    if (nr >= 0x20 && nr < 0x20 + EV_CNT)          // EVIOCGBIT(type, size)
    {
        memset(arg, 0, size);
        switch (nr - 0x20)
        {
        case 0: set_bit(arg, size, EV_SYN); set_bit(arg, size, EV_KEY); set_bit(arg, size, EV_ABS); break;
        case EV_KEY: for (size_t i = 0; i < sizeof keys / sizeof *keys; i++) set_bit(arg, size, keys[i]); break;
        case EV_ABS: for (size_t i = 0; i < sizeof axes / sizeof *axes; i++) set_bit(arg, size, axes[i]); break;
        }
        return (int)size;
    }
    if (nr >= 0x40 && nr < 0x40 + ABS_CNT)          // EVIOCGABS(axis)
    {
        int code = nr - 0x40;
        struct input_absinfo info = { .value = p->abs[code] };
        if (code == ABS_Z || code == ABS_RZ) info.maximum = 255;
        else if (code == ABS_HAT0X || code == ABS_HAT0Y) { info.minimum = -1; info.maximum = 1; }
        else { info.minimum = -32768; info.maximum = 32767; info.fuzz = 16; info.flat = 128; }
        int known = 0;
        for (size_t i = 0; i < sizeof axes / sizeof *axes; i++) known |= axes[i] == code;
        if (!known) { errno = EINVAL; return -1; }
        memcpy(arg, &info, size < sizeof info ? size : sizeof info);
        return 0;
    }
    errno = EINVAL;
    return -1;
}

int ioctl(int fd, unsigned long req, ...)
{
    va_list ap;
    va_start(ap, req);
    void *arg = va_arg(ap, void *);
    va_end(ap);
    struct pad *p = find(fd);
    return p ? pad_ioctl(p, req, arg) : real_ioctl(fd, req, arg);
}
