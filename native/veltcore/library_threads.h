/* The library's own threads: detached, counted, so a caller can wait until none is running. */
#ifndef VELTCORE_LIBRARY_THREADS_H
#define VELTCORE_LIBRARY_THREADS_H

typedef void (*LibraryTask)(void *state);

/* Runs task(state) on a new thread; 0 when no thread could be started (the task did not run). */
int library_thread_start(LibraryTask task, void *state);

/* Sleeps the calling thread; 0 or less returns at once. */
void library_sleep_milliseconds(int milliseconds);

#endif
