/*
 * The allocator our Lua states run on.
 *
 * Inside a .NET process glibc's malloc never takes its single-threaded fast path: the runtime starts threads before
 * any Lua code runs, so every malloc and free that misses the small per-thread cache locks the arena or spins on an
 * atomic. Lua allocates and frees a block for nearly every table, string and closure, and a Lua state is only ever
 * used by one thread at a time, so it gets a heap of its own that needs no locks at all.
 *
 * Small blocks (up to ORVIX_SMALL_MAX bytes) come from 64 KiB slabs, one size class per slab, found from a block's
 * address by masking; Lua always tells the allocator a block's size when it frees or resizes it, so blocks carry no
 * header. Larger blocks go to malloc, where the lock is paid rarely and glibc's own handling of big blocks is good.
 * A slab whose blocks are all free goes back to a shared pool, so memory moves between size classes; pooled slabs
 * beyond what the heap is using again are handed back to the kernel (their pages, not their address range), and
 * everything is unmapped when the state is closed.
 */
#define _GNU_SOURCE
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>

#define ORVIX_EXPORT __attribute__((visibility("default")))
#define LIKELY(x) __builtin_expect(!!(x), 1)
#define UNLIKELY(x) __builtin_expect(!!(x), 0)

#define SLAB_SIZE ((size_t)64 * 1024)
#define SLAB_MASK (~(uintptr_t)(SLAB_SIZE - 1))
#define SLAB_HEADER ((size_t)64)
#define SLABS_PER_SEGMENT 64
#define ORVIX_SMALL_MAX 1024
/* Empty slabs kept ready (with their pages) even when the heap is small: 4 MiB. */
#define POOL_KEEP_MIN 64

enum { SLAB_PARTIAL, SLAB_FULL, SLAB_POOLED };

typedef struct Slab Slab;
struct Slab {
    Slab *next;
    Slab *prev;
    void *free;      /* blocks given back, linked through their first word */
    char *bump;      /* start of the never-used tail */
    char *end;
    uint32_t used;   /* blocks handed out and not yet freed */
    uint16_t cls;
    uint16_t state;
    uint32_t size;
};

typedef struct {
    Slab *partial; /* slabs with room; the head is the one allocations come from */
} SizeClass;

typedef struct Segment Segment;
struct Segment {
    Segment *next;
    void *base;
    size_t length;
};

/* Warning state as the standalone interpreter keeps it: off until "@on", and a message may come in pieces. */
enum { WARN_OFF, WARN_ON, WARN_CONT };

#define NCLASSES 24

typedef struct {
    SizeClass classes[NCLASSES];
    Slab *ready;         /* empty slabs that keep their pages */
    Slab *purged;        /* empty slabs whose pages went back to the kernel */
    size_t ready_slabs;
    size_t purged_slabs;
    size_t live_slabs;   /* slabs holding at least one block */
    char *carve;       /* next unused slab of the newest segment */
    char *carve_end;
    Segment *segments;
    size_t segment_bytes;
    size_t large_bytes;
    int warn;
} Heap;

static const uint32_t class_size[NCLASSES] = {
    16, 32, 48, 64, 80, 96, 112, 128, 160, 192, 224, 256,
    320, 384, 448, 512, 576, 640, 704, 768, 832, 896, 960, 1024,
};

/* Class of a size, indexed by (size + 15) / 16 for sizes 1..ORVIX_SMALL_MAX. */
static uint8_t class_of[ORVIX_SMALL_MAX / 16 + 1];

__attribute__((constructor)) static void init_classes(void)
{
    int c = 0;
    for (int i = 1; i <= ORVIX_SMALL_MAX / 16; i++) {
        while (class_size[c] < (uint32_t)i * 16) {
            c++;
        }
        class_of[i] = (uint8_t)c;
    }
    class_of[0] = 0;
}

static inline Slab *slab_of(void *p)
{
    return (Slab *)((uintptr_t)p & SLAB_MASK);
}

static void unlink_slab(Slab **list, Slab *s)
{
    if (s->prev) {
        s->prev->next = s->next;
    } else {
        *list = s->next;
    }
    if (s->next) {
        s->next->prev = s->prev;
    }
    s->next = s->prev = NULL;
}

static void push_slab(Slab **list, Slab *s)
{
    s->prev = NULL;
    s->next = *list;
    if (*list) {
        (*list)->prev = s;
    }
    *list = s;
}

static Slab *new_slab(Heap *h)
{
    /* Slabs with their pages first: no page faults, and likely still in the cache. */
    Slab *s = h->ready;
    if (s) {
        unlink_slab(&h->ready, s);
        h->ready_slabs--;
        return s;
    }
    s = h->purged;
    if (s) {
        unlink_slab(&h->purged, s);
        h->purged_slabs--;
        return s;
    }
    if (h->carve == h->carve_end) {
        /* Map one slab more than needed so the segment can start on a slab boundary. */
        size_t length = SLAB_SIZE * (SLABS_PER_SEGMENT + 1);
        void *base = mmap(NULL, length, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (base == MAP_FAILED) {
            return NULL;
        }
        Segment *seg = malloc(sizeof *seg);
        if (!seg) {
            munmap(base, length);
            return NULL;
        }
        seg->base = base;
        seg->length = length;
        seg->next = h->segments;
        h->segments = seg;
        h->segment_bytes += length;
        h->carve = (char *)(((uintptr_t)base + SLAB_SIZE - 1) & SLAB_MASK);
        h->carve_end = h->carve + SLAB_SIZE * SLABS_PER_SEGMENT;
    }
    s = (Slab *)h->carve;
    h->carve += SLAB_SIZE;
    return s;
}

static void purge_slab(Heap *h, Slab *s)
{
    /* The header page stays, since the list links through it. */
    char *body = (char *)s + 4096;
    if (madvise(body, SLAB_SIZE - 4096, MADV_FREE) != 0) {
        madvise(body, SLAB_SIZE - 4096, MADV_DONTNEED);
    }
    push_slab(&h->purged, s);
    h->purged_slabs++;
}

/*
 * An empty slab keeps its pages while the empty slabs that do number fewer than the slabs in use (and at least
 * POOL_KEEP_MIN), so a heap that shrinks after a peak gives the difference back to the kernel as it shrinks.
 */
static void release_slab(Heap *h, Slab *s)
{
    h->live_slabs--;
    size_t keep = h->live_slabs > POOL_KEEP_MIN ? h->live_slabs : POOL_KEEP_MIN;
    if (h->ready_slabs < keep) {
        push_slab(&h->ready, s);
        h->ready_slabs++;
    } else {
        purge_slab(h, s);
    }
    while (h->ready_slabs > keep) {
        Slab *old = h->ready;
        unlink_slab(&h->ready, old);
        h->ready_slabs--;
        purge_slab(h, old);
    }
}

static void *alloc_small(Heap *h, size_t n)
{
    SizeClass *c = &h->classes[class_of[(n + 15) >> 4]];
    Slab *s = c->partial;
    for (;;) {
        if (LIKELY(s != NULL)) {
            void *p = s->free;
            if (LIKELY(p != NULL)) {
                s->free = *(void **)p;
                s->used++;
                return p;
            }
            if (s->bump + s->size <= s->end) {
                p = s->bump;
                s->bump += s->size;
                s->used++;
                return p;
            }
            /* Full: it returns to the list when one of its blocks is freed. */
            unlink_slab(&c->partial, s);
            s->state = SLAB_FULL;
            s = c->partial;
            continue;
        }
        s = new_slab(h);
        if (!s) {
            return NULL;
        }
        s->cls = (uint16_t)(c - h->classes);
        s->size = class_size[s->cls];
        s->free = NULL;
        s->bump = (char *)s + SLAB_HEADER;
        s->end = (char *)s + SLAB_SIZE;
        s->used = 0;
        s->state = SLAB_PARTIAL;
        push_slab(&c->partial, s);
        h->live_slabs++;
    }
}

static void free_small(Heap *h, void *p)
{
    Slab *s = slab_of(p);
    SizeClass *c = &h->classes[s->cls];
    *(void **)p = s->free;
    s->free = p;
    s->used--;
    if (UNLIKELY(s->state == SLAB_FULL)) {
        /* Behind the head, so the head keeps filling before this one is touched again. */
        s->state = SLAB_PARTIAL;
        if (c->partial) {
            s->prev = c->partial;
            s->next = c->partial->next;
            if (s->next) {
                s->next->prev = s;
            }
            c->partial->next = s;
        } else {
            push_slab(&c->partial, s);
        }
    }
    /* Keep a class's last slab, so one block allocated and freed in a loop does not move slabs about. */
    if (UNLIKELY(s->used == 0) && !(c->partial == s && s->next == NULL)) {
        unlink_slab(&c->partial, s);
        s->state = SLAB_POOLED;
        release_slab(h, s);
    }
}

static void *move_block(Heap *h, void *p, size_t osize, size_t nsize);

/* lua_Alloc: the single entry point Lua calls for every allocation, resize and free. */
ORVIX_EXPORT void *orvix_lalloc(void *ud, void *p, size_t osize, size_t nsize)
{
    Heap *h = ud;
    if (nsize == 0) {
        if (p) {
            if (osize <= ORVIX_SMALL_MAX) {
                free_small(h, p);
            } else {
                h->large_bytes -= osize;
                free(p);
            }
        }
        return NULL;
    }
    if (p == NULL) {
        /* osize names the kind of object here, not a size. */
        if (nsize <= ORVIX_SMALL_MAX) {
            return alloc_small(h, nsize);
        }
        void *q = malloc(nsize);
        if (q) {
            h->large_bytes += nsize;
        }
        return q;
    }
    return move_block(h, p, osize, nsize);
}

static void *move_block(Heap *h, void *p, size_t osize, size_t nsize)
{
    int old_small = osize <= ORVIX_SMALL_MAX;
    int new_small = nsize <= ORVIX_SMALL_MAX;
    if (old_small && new_small && class_of[(osize + 15) >> 4] == class_of[(nsize + 15) >> 4]) {
        return p;
    }
    if (!old_small && !new_small) {
        void *q = realloc(p, nsize);
        if (q) {
            h->large_bytes += nsize;
            h->large_bytes -= osize;
        }
        return q;
    }
    /* On failure the old block stays as it was, as Lua expects. */
    void *q;
    if (new_small) {
        q = alloc_small(h, nsize);
    } else {
        q = malloc(nsize);
        if (q) {
            h->large_bytes += nsize;
        }
    }
    if (!q) {
        return NULL;
    }
    memcpy(q, p, osize < nsize ? osize : nsize);
    if (old_small) {
        free_small(h, p);
    } else {
        h->large_bytes -= osize;
        free(p);
    }
    return q;
}

ORVIX_EXPORT void *orvix_lalloc_new(void)
{
    Heap *h = calloc(1, sizeof(Heap));
    return h;
}

/* After lua_close: Lua has given every block back by then, and the slabs go with their segments. */
ORVIX_EXPORT void orvix_lalloc_delete(void *ud)
{
    Heap *h = ud;
    if (!h) {
        return;
    }
    Segment *seg = h->segments;
    while (seg) {
        Segment *next = seg->next;
        munmap(seg->base, seg->length);
        free(seg);
        seg = next;
    }
    free(h);
}

/*
 * What the heap holds, for tests and diagnostics: mapped slab memory, slabs in use, slabs pooled, bytes in malloc,
 * and how many of the pooled slabs have handed their pages back.
 */
ORVIX_EXPORT void orvix_lalloc_stats(void *ud, size_t *out5)
{
    Heap *h = ud;
    out5[0] = h->segment_bytes;
    out5[1] = h->live_slabs;
    out5[2] = h->ready_slabs + h->purged_slabs;
    out5[3] = h->large_bytes;
    out5[4] = h->purged_slabs;
}

static void write_error(const char *text)
{
    fputs(text, stderr);
    fflush(stderr);
}

/*
 * lua_WarnFunction with the standalone interpreter's behaviour: warnings are off until "@on", "@off" turns them off
 * again, and a message given in pieces is written as one line starting "Lua warning: ".
 */
ORVIX_EXPORT void orvix_lwarn(void *ud, const char *message, int tocont)
{
    Heap *h = ud;
    if (h->warn != WARN_CONT && !tocont && message[0] == '@') {
        if (strcmp(message + 1, "off") == 0) {
            h->warn = WARN_OFF;
        } else if (strcmp(message + 1, "on") == 0) {
            h->warn = WARN_ON;
        }
        return;
    }
    if (h->warn == WARN_OFF) {
        return;
    }
    if (h->warn == WARN_ON) {
        write_error("Lua warning: ");
    }
    write_error(message);
    if (tocont) {
        h->warn = WARN_CONT;
    } else {
        write_error("\n");
        h->warn = WARN_ON;
    }
}
