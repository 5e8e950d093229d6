/* The library's dictionaries, as the simulations and the callback thread use them. */
#ifndef VELTCORE_DICTIONARY_H
#define VELTCORE_DICTIONARY_H

#include <stddef.h>

#include "veltcore.h"

VeltDictionary *dictionary_new(void);
/* A deep copy; NULL stays NULL. */
VeltDictionary *dictionary_copy(const VeltDictionary *source);
/* Frees the dictionary with its key sets; only for dictionaries that never left the library. */
void dictionary_free(VeltDictionary *dict);
/* Copies key and value in; 0 when memory ran out. */
int dictionary_put(VeltDictionary *dict, const char *key, const char *value);
/* The stored value, or NULL when the key is absent or the dictionary is NULL. */
const char *dictionary_get(const VeltDictionary *dict, const char *key);
size_t dictionary_count(const VeltDictionary *dict);
/* "key=value, key=value" in insertion order, cut to fit the buffer; NULL writes "". */
void dictionary_format(const VeltDictionary *dict, char *buffer, size_t size);

#endif
