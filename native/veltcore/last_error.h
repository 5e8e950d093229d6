/* Per-thread record of the last failure, also written to standard error as the platform's log. */
#ifndef VELTCORE_LAST_ERROR_H
#define VELTCORE_LAST_ERROR_H

void last_error_set(const char *format, ...) __attribute__((format(printf, 1, 2)));
void last_error_clear(void);

#endif
