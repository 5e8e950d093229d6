/* The framework's callback, and platform calls into the framework delivered from library threads. */
#ifndef VELTCORE_CALLBACK_H
#define VELTCORE_CALLBACK_H

#include "veltcore.h"

/*
 * Copies the names and the parameters (NULL stays NULL) and calls the callback with them from a new
 * library thread after delayMilliseconds. 0, with the last error set, when no callback is registered
 * or the call could not be started.
 */
int callback_post(const char *className, const char *methodName, const VeltDictionary *dict, int delayMilliseconds);

#endif
